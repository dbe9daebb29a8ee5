using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>
/// Plays the game's sounds by name on two channels that take turns, and owns the dedicated channels of the
/// music, the coin count-up, the jet pack and the coin pickup.
/// </summary>
public sealed class SoundController : Component
{
    private sealed class Shared
    {
        public SoundController? Static;
    }

    public static SoundController? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    public List<AudioSource> audioSources = new();
    public List<AudioClip> Clips = new();
    public List<string> ClipsName = new();
    public AudioSource? bgSound;
    public AudioSource? coinsCount;
    public AudioSource? jetPackSound;
    public AudioSource? coinSoundSource;
    public AudioClip? coinSound;

    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    // Room for every channel the scenes give the controller, made with it: its start, in the frame after the
    // scene is built, then fills the table without growing it.
    private const int ChannelRoom = 8;

    private readonly Dictionary<AudioSource, float> baseVolumes = new(ChannelRoom);

    protected override void Start()
    {
        Static = this;
        ApplyVolumes();
    }

    /// <summary>
    /// Scales the channels by the player's music and sound volumes, from the volumes the scene gave them, so
    /// the setting can be changed any number of times.
    /// </summary>
    public void ApplyVolumes()
    {
        float music = SettingsMenu.Volume(Prefs, Progress.StoreKeys.MusicVolume);
        float sound = SettingsMenu.Volume(Prefs, Progress.StoreKeys.SoundVolume);
        Scale(bgSound, music);
        foreach (AudioSource s in audioSources) Scale(s, sound);
        Scale(coinsCount, sound);
        Scale(jetPackSound, sound);
        Scale(coinSoundSource, sound);
    }

    /// <summary>The player's sound volume (0 to 1), for owners that set a channel's volume themselves.</summary>
    public float SoundVolume => SettingsMenu.Volume(Prefs, Progress.StoreKeys.SoundVolume);

    private void Scale(AudioSource? source, float factor)
    {
        if (source is null) return;
        if (!baseVolumes.TryGetValue(source, out float baseVolume))
        {
            baseVolume = source.Volume;
            baseVolumes[source] = baseVolume;
        }
        source.Volume = baseVolume * factor;
    }

    public void playSoundFromName(string clipName)
    {
        int i = ClipsName.IndexOf(clipName);
        if (i < 0 || i >= Clips.Count)
        {
            // Every name the game asks for is in the list; say once if one ever is not, rather than fail.
            if (reportedMissing.Add(clipName ?? "")) Log.Info($"sound: no clip named \"{clipName}\"");
            return;
        }
        swithAudioSources(Clips[i]);
    }

    public void swithAudioSources(AudioClip clip)
    {
        if (audioSources.Count == 0) return;
        if (audioSources.Count > 1 && audioSources[0].IsPlaying) audioSources[1].PlayOneShot(clip);
        else audioSources[0].PlayOneShot(clip);
    }

    public void playCoinSound()
    {
        if (coinSoundSource is null || coinSound is null || coinSoundSource.IsPlaying) return;
        coinSoundSource.PlayOneShot(coinSound);
    }

    public void StopSounds() => Owner.GetComponent<AudioSource>()?.Stop();

    public void StopBG()
    {
        if (bgSound is not null) bgSound.Volume = 0f;
    }
}
