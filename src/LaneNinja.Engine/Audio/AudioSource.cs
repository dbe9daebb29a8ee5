namespace LaneNinja.Engine;

/// <summary>
/// A sound channel on a scene object. It knows whether it is playing from its clips' lengths on real time
/// (sounds go on while the game is paused), so rules that ask "is it playing?" hold headless too. Switching
/// the component off stops it; switching it on again starts its clip when <see cref="PlayOnEnable"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private static int nextVoice;
    private readonly int voice = Interlocked.Increment(ref nextVoice);
    private float volume = 1f;
    private double playingUntil = double.NegativeInfinity;
    private bool looping;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => looping || Time.UnscaledTime < playingUntil;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathx.Clamp01(value);
            if (IsPlaying) Runtime.Audio.SetVolume(voice, volume);
        }
    }

    /// <summary>Plays the channel's own clip from the start.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Runtime.Audio.Play(Clip, volume, Loop, voice, mix: false);
        looping = Loop;
        playingUntil = Time.UnscaledTime + Clip.Length;
    }

    /// <summary>Plays a clip once on top of whatever the channel plays.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        Runtime.Audio.Play(clip, volume, false, voice, mix: true);
        playingUntil = Math.Max(playingUntil, Time.UnscaledTime + clip.Length);
    }

    /// <summary>The audio output changed: a looping sound goes on on the new one.</summary>
    internal void Reroute()
    {
        if (looping && Clip is not null) Runtime.Audio.Play(Clip, volume, true, voice, mix: false);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Runtime.Audio.Stop(voice);
        looping = false;
        playingUntil = double.NegativeInfinity;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
