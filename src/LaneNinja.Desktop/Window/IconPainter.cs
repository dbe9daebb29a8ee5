using System.Numerics;
using LaneNinja.Game.Content;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Paints the game's icon (<see cref="AppIcon"/>) into RGBA pixels of any size, each pixel the average of 4 x 4
/// samples so the edges are smooth at 16 pixels as at 1024; outside the badge stays transparent.
/// </summary>
public static class IconPainter
{
    private const int Samples = 4;

    /// <summary>Straight (not premultiplied) RGBA, rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        IReadOnlyList<AppIcon.Shape> shapes = AppIcon.Shapes;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, covered = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        if (!Inside(shapes[0], p)) continue;
                        AppIcon.Shape top = shapes[0];
                        for (int i = 1; i < shapes.Count; i++)
                            if (Inside(shapes[i], p)) top = shapes[i];
                        r += top.Color.R;
                        g += top.Color.G;
                        b += top.Color.B;
                        covered++;
                    }
                }
                int at = (y * size + x) * 4;
                if (covered == 0) continue;
                pixels[at] = (byte)MathF.Round(r / covered);
                pixels[at + 1] = (byte)MathF.Round(g / covered);
                pixels[at + 2] = (byte)MathF.Round(b / covered);
                pixels[at + 3] = (byte)MathF.Round(255f * covered / (Samples * Samples));
            }
        }
        return pixels;
    }

    private static bool Inside(AppIcon.Shape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case AppIcon.ShapeKind.Circle:
                return Vector2.DistanceSquared(p, s.A) <= s.Radius * s.Radius;
            case AppIcon.ShapeKind.RoundRect:
                if (p.X < s.A.X || p.X > s.B.X || p.Y < s.A.Y || p.Y > s.B.Y) return false;
                // Inside unless in a corner square and outside that corner's quarter circle.
                float cx = Math.Clamp(p.X, s.A.X + s.Radius, s.B.X - s.Radius);
                float cy = Math.Clamp(p.Y, s.A.Y + s.Radius, s.B.Y - s.Radius);
                return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= s.Radius * s.Radius;
            default:
                float d1 = Cross(s.A, s.B, p), d2 = Cross(s.B, s.C, p), d3 = Cross(s.C, s.A, p);
                bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
                return !(negative && positive);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Writes the icon at <paramref name="size"/> pixels as a PNG file; false when it could not be written.</summary>
    public static unsafe bool SavePng(int size, string path)
    {
        byte[] pixels = Paint(size);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Gives the open window the icon, where the system shows one for a window (not macOS: the bundle's).</summary>
    public static unsafe void SetWindowIcon(int size = 64)
    {
        if (OperatingSystem.IsMacOS()) return;
        byte[] pixels = Paint(size);
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
