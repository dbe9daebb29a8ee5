namespace LaneNinja.Engine;

/// <summary>Audio output that plays nothing (headless runs, machines without a sound device).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(string clip, float volume, bool loop, int voice) { }

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume) { }
}
