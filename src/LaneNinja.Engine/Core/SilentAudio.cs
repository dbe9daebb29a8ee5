namespace LaneNinja.Engine;

/// <summary>No sound at all: headless runs and machines without an audio device.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioClip clip, float volume, bool loop, int voice, bool mix) { }

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume) { }
}
