namespace LaneNinja.Engine;

/// <summary>Screen size in pixels, kept current by the host (the window follows resizes).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : Width / (float)Height;
}
