namespace LaneNinja.Engine;

/// <summary>A game clock's whole state between two frames (see <see cref="GameClock.Capture"/>).</summary>
public readonly record struct ClockState(
    double Time,
    double UnscaledTime,
    long FrameCount,
    double Accumulator,
    float TimeScale,
    float DeltaTime,
    double SceneStart);
