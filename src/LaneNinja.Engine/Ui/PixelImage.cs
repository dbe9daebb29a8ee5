namespace LaneNinja.Engine;

/// <summary>
/// A picture that carries its own pixels: RGBA, 8 bits a channel, rows from the top. Whoever draws it uploads
/// the pixels once and again whenever <see cref="Version"/> changes; every change made through this type
/// counts, and code that writes <see cref="Pixels"/> directly calls <see cref="MarkChanged"/> afterwards.
/// </summary>
public sealed class PixelImage
{
    /// <summary>Largest width or height accepted, so that a picture from outside cannot ask for unbounded memory.</summary>
    public const int MaxSide = 4096;

    public PixelImage(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is 1..{MaxSide} pixels each way, not {width} x {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Reads a downloaded picture, PNG or baseline JPEG, told apart by their first bytes; throws
    /// <see cref="FormatException"/> for anything else or anything damaged.
    /// </summary>
    public static PixelImage Decode(ReadOnlySpan<byte> file)
    {
        if (PngDecoder.IsPng(file)) return PngDecoder.Decode(file);
        if (JpegDecoder.IsJpeg(file)) return JpegDecoder.Decode(file);
        throw new FormatException("not a picture this game can show (PNG or JPEG)");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width x height x 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts changes; starts at 1 so that a fresh picture differs from "never uploaded" (0).</summary>
    public int Version { get; private set; } = 1;

    public void MarkChanged() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
        Version++;
    }

    public void Fill(Rgba c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
        Version++;
    }

    /// <summary>Paints every pixel from a function of its position (a picture made in code).</summary>
    public void Paint(Func<int, int, Rgba> colorAt)
    {
        ArgumentNullException.ThrowIfNull(colorAt);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Rgba c = colorAt(x, y);
                int i = (y * Width + x) * 4;
                Pixels[i] = c.R;
                Pixels[i + 1] = c.G;
                Pixels[i + 2] = c.B;
                Pixels[i + 3] = c.A;
            }
        }
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }
}
