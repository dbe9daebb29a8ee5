namespace LaneNinja.Desktop.Window;

/// <summary>How a window run kept real time: game frames and drawings per real second, frames caught up and dropped.</summary>
public readonly record struct PaceStats(double GameFramesPerSecond, double DrawnPerSecond, long CaughtUp, long Dropped);
