namespace LaneNinja.Engine;

/// <summary>Where sounds go: the window host plays them; headless they go nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip on a voice, replacing what the voice played, unless <paramref name="mix"/> adds it.</summary>
    void Play(AudioClip clip, float volume, bool loop, int voice, bool mix);

    void Stop(int voice);

    void SetVolume(int voice, float volume);
}
