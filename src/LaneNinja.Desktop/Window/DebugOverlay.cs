using System.Text.Unicode;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>A small frame counter in the corner, with how the window keeps real time, shown when LANENINJA_DEBUG is set. Formats into a stack
/// buffer so it costs the frame no garbage.</summary>
internal sealed unsafe class DebugOverlay
{
    private static readonly Color Panel = new(0, 0, 0, 90);
    private static readonly Color Ink = new(255, 255, 255, 210);

    public void Draw(int frame, int shapes, int drawCalls, FramePacer pacer)
    {
        Span<byte> text = stackalloc byte[112];
        if (!Utf8.TryWrite(text, $"{Raylib.GetFPS()} fps  frame {frame}  {shapes} shapes  {drawCalls} draws  {pacer.CaughtUp} caught up  {pacer.Dropped} dropped", out int written)) return;
        text[Math.Min(written, text.Length - 1)] = 0;
        // Bottom left, clear of the game's own counters along the top.
        int y = Raylib.GetScreenHeight() - 20;
        Raylib.DrawRectangle(4, y, 400, 16, Panel);
        fixed (byte* p = text) Raylib.DrawText((sbyte*)p, 8, y + 3, 10, Ink);
    }
}
