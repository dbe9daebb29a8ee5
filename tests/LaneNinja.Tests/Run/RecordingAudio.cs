using LaneNinja.Engine;

namespace LaneNinja.Tests.Run;

/// <summary>An audio output that remembers which clips were started, in order.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<string> Played { get; } = new();

    public int Count(string clip) => Played.Count(c => c == clip);

    public void Play(AudioClip clip, float volume, bool loop, int voice, bool mix) => Played.Add(clip.Name);

    public void Stop(int voice) { }

    public void SetVolume(int voice, float volume) { }
}
