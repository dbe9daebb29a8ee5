using LaneNinja.Engine;

namespace LaneNinja.Tests.Hud;

/// <summary>An audio output that keeps what it was told: each sound started, on which voice, and volume changes.</summary>
public sealed class FakeAudio : IAudioOutput
{
    public List<(string Clip, int Voice)> Started { get; } = new();
    public List<(int Voice, float Volume)> Volumes { get; } = new();
    public List<int> Stopped { get; } = new();

    public int Count(string clip) => Started.Count(s => s.Clip == clip);

    public List<int> VoicesOf(string clip) => Started.Where(s => s.Clip == clip).Select(s => s.Voice).ToList();

    public void Play(AudioClip clip, float volume, bool loop, int voice, bool mix) => Started.Add((clip.Name, voice));

    public void Stop(int voice) => Stopped.Add(voice);

    public void SetVolume(int voice, float volume) => Volumes.Add((voice, volume));
}
