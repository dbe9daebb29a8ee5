namespace LaneNinja.Desktop.Window;

/// <summary>Wall time of drawing one frame (BeginDrawing to EndDrawing), in milliseconds.</summary>
public sealed record DrawStats(double MedianMs, double P99Ms);
