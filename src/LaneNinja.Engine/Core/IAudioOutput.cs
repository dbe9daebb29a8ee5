namespace LaneNinja.Engine;

/// <summary>Where sounds go: the window host plays them; headless they go nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip on a voice; the voice id can be used to stop it or change its volume.</summary>
    void Play(string clip, float volume, bool loop, int voice);

    void Stop(int voice);

    void SetVolume(int voice, float volume);
}
