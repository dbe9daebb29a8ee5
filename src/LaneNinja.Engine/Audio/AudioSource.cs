namespace LaneNinja.Engine;

/// <summary>
/// A sound source on a scene object: one clip on its own voice. Switching the component off silences it;
/// switching it on again starts the clip when <see cref="PlayOnEnable"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    private static int nextVoice = 1;
    private readonly int voice = Interlocked.Increment(ref nextVoice);
    private float volume = 1f;

    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathx.Clamp01(value);
            if (IsPlaying) Runtime.Audio.SetVolume(voice, volume);
        }
    }

    public void Play()
    {
        if (Clip.Length == 0) return;
        Runtime.Audio.Play(Clip, volume, Loop, voice);
        IsPlaying = true;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Runtime.Audio.Stop(voice);
        IsPlaying = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
