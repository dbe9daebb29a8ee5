/*
 * Tests PngDecoder against PNG files built in memory. Picture makes a small pattern that the
 * chosen colour type and depth can hold without loss, and Encode turns it into a complete file
 * with the help of Put, Paeth and Chunk. The tests decode that file and compare pixels, or damage
 * its bytes first and expect a FormatException. FixChecksums repairs the checksums after random
 * damage, so that the damage gets past the checksum test to the code behind it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class PngDecoderTests
{
    /// <summary>
    /// First column, first row, column step and row step of the seven interlace passes, in file
    /// order; together they visit each pixel once.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Writes a PNG of the picture in the given colour type and depth, each row with the next of the five
    /// filters, optionally interlaced. Palette pictures take their colours (and alphas) from the picture.
    /// </summary>
    private static byte[] Encode(Rgba[,] px, int colorType, int depth, bool interlaced)
    {
        int w = px.GetLength(0), h = px.GetLength(1);
        var palette = new List<Rgba>();
        if (colorType == 3)
            foreach (Rgba c in px)
                if (!palette.Contains(c)) palette.Add(c);
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Distance in bytes to the matching byte of the pixel on the left, as the filters use it.
        // It is at least 1 for small depths: 1 channel of 4 bits would give 0.
        int bpp = Math.Max(1, channels * depth / 8);
        var raw = new MemoryStream();
        int filter = 0;
        foreach ((int x0, int y0, int dx, int dy) in interlaced ? Passes : [(0, 0, 1, 1)])
        {
            // Rounds up to count the pixels the pass really has. For width 13 and the pass
            // starting at 4 with step 8: (13 - 4 + 7) / 8 = 2, columns 4 and 12.
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            // A pass without pixels adds no bytes, not even filter bytes. A picture 1 wide has (1
            // - 4 + 7) / 8 = 0 columns in the second pass.
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * channels * depth + 7) / 8;
            // Starts as zeros for each pass, since the first row of a pass has no row above it to
            // predict from.
            var prior = new byte[stride];
            for (int r = 0; r < ph; r++)
            {
                var line = new byte[stride];
                for (int c = 0; c < pw; c++)
                {
                    Rgba p = px[x0 + c * dx, y0 + r * dy];
                    int[] samples = colorType switch
                    {
                        0 => [p.R],
                        2 => [p.R, p.G, p.B],
                        3 => [palette.IndexOf(p)],
                        4 => [p.R, p.A],
                        _ => [p.R, p.G, p.B, p.A],
                    };
                    // Palette indices go in unscaled. At 16 bits, times 257 repeats the byte (0xAB
                    // becomes 0xABAB); below 8 bits only the top bits are kept, so 255 at depth 1
                    // becomes 1.
                    for (int s = 0; s < samples.Length; s++) Put(line, c * channels + s, depth, colorType == 3 || depth == 8 ? samples[s] : depth == 16 ? samples[s] * 257 : samples[s] >> (8 - depth));
                }
                // The counter runs on across passes, so short passes do not all begin with filter
                // 0.
                int f = filter++ % 5;
                raw.WriteByte((byte)f);
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and upper left are taken from unfiltered bytes, which is what a
                    // decoder has rebuilt by the time it needs them.
                    int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], cc = i >= bpp ? prior[i - bpp] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, cc) };
                    // The cast wraps modulo 256: 3 - 10 is stored as 249, and adding 10 gives 3
                    // again.
                    raw.WriteByte((byte)(line[i] - pred));
                }
                prior = line;
            }
        }
        var packed = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so packed may be read
        // only after this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", header);
        if (colorType == 3)
        {
            Chunk(png, "PLTE", palette.SelectMany(c => new[] { c.R, c.G, c.B }).ToArray());
            Chunk(png, "tRNS", palette.Select(c => c.A).ToArray());
        }
        // Carries no picture data; the decoder has to step over it.
        Chunk(png, "tEXt", "Comment\0made in a test"u8.ToArray());
        byte[] data = packed.ToArray();
        // Pixels split over two chunks, as writers do.
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Stores one sample at its index in the row. Depths below 8 are packed from the high bit down:
    /// at depth 4, index 1 starts at bit 4, so the shift is 8 - 4 - 4 = 0, the low half. The bits
    /// are OR-ed in, so the row must start zeroed.
    /// </summary>
    private static void Put(byte[] line, int index, int depth, int v)
    {
        if (depth == 8) line[index] = (byte)v;
        else if (depth == 16) { line[index * 2] = (byte)(v >> 8); line[index * 2 + 1] = (byte)v; }
        else
        {
            int bit = index * depth;
            line[bit >> 3] |= (byte)(v << (8 - depth - (bit & 7)));
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18 and b wins at distance 2.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        // The 12 extra bytes are length, type and checksum, 4 each. The length counts only the
        // body, while the checksum covers type and body.
        var buf = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(buf, 4);
        body.CopyTo(buf, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + body.Length), PngDecoder.Crc32(buf.AsSpan(4, 4 + body.Length)));
        s.Write(buf);
    }

    /// <summary>A 13 x 11 picture (odd sizes leave partly filled bytes and interlace passes) of colours the kind can hold.</summary>
    private static Rgba[,] Picture(int colorType, int depth)
    {
        var px = new Rgba[13, 11];
        for (int x = 0; x < 13; x++)
        {
            for (int y = 0; y < 11; y++)
            {
                // Spreads values over the byte range by wrapping: x = 3, y = 2 gives 111 + 182 =
                // 293, stored as 37.
                int v = (x * 37 + y * 91) % 256;
                // Depth 1 gets pure black and white, as other greys would not survive. The palette
                // kind has an opaque, a half transparent and a fully transparent colour, so alpha
                // is tested there too.
                px[x, y] = (colorType, depth) switch
                {
                    (0, 1) => (x + y) % 3 == 0 ? new Rgba(255, 255, 255) : new Rgba(0, 0, 0),
                    (0, _) => new Rgba((byte)v, (byte)v, (byte)v),
                    (3, _) => new[] { new Rgba(200, 30, 30), new Rgba(30, 200, 30, 128), new Rgba(0, 0, 0, 0) }[(x + 2 * y) % 3],
                    (4, _) => new Rgba((byte)v, (byte)v, (byte)v, (byte)(255 - v)),
                    (2, _) => new Rgba((byte)v, (byte)(x * 19), (byte)(y * 23)),
                    _ => new Rgba((byte)v, (byte)(x * 19), (byte)(y * 23), (byte)(v ^ 0x5A)),
                };
            }
        }
        return px;
    }

    [Theory]
    [InlineData(6, 8, false)]
    [InlineData(6, 8, true)]
    [InlineData(2, 16, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 8, false)]
    [InlineData(3, 4, false)]
    [InlineData(3, 8, true)]
    [InlineData(4, 8, false)]
    public void Reads_each_kind_of_picture_back_pixel_for_pixel(int colorType, int depth, bool interlaced)
    {
        Rgba[,] source = Picture(colorType, depth);
        PixelImage image = PngDecoder.Decode(Encode(source, colorType, depth, interlaced));
        Assert.Equal((13, 11), (image.Width, image.Height));
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 13; x++)
                Assert.Equal(source[x, y], image.GetPixel(x, y));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // Each entry is the same valid file spoiled in one way, so a refusal can be put down to
        // that one change.
        byte[] good = Encode(Picture(6, 8), 6, 8, false);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a png", "GIF89a........"u8.ToArray() },
            { "cut in half", good[..(good.Length / 2)] },
            { "no end", good[..^12] },
        };
        byte[] damaged = (byte[])good.Clone();
        // The last 12 bytes are the end chunk and the 4 before them a checksum, so this lands in
        // the second data chunk, whose checksum no longer matches.
        damaged[^30] ^= 0xFF;
        data.Add("damaged pixels", damaged);
        byte[] huge = (byte[])good.Clone();
        // Width sits at 16, after the 8 byte signature and the chunk's length and type. The
        // checksum at 29 is renewed over type and header, 4 + 13 = 17 bytes, so that the size
        // itself has to cause the refusal.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100_000);
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(29), PngDecoder.Crc32(huge.AsSpan(12, 17)));
        data.Add("100000 pixels wide", huge);
        byte[] negative = (byte[])huge.Clone();
        // All bits set reads as -1 in a signed int, which a check for large widths alone would let
        // through.
        BinaryPrimitives.WriteUInt32BigEndian(negative.AsSpan(16), uint.MaxValue);
        BinaryPrimitives.WriteUInt32BigEndian(negative.AsSpan(29), PngDecoder.Crc32(negative.AsSpan(12, 17)));
        data.Add("a width past the sign bit", negative);
        return data;
    }

    /// <summary>Rewrites every chunk's checksum, so that damage inside a chunk reaches the reader behind the check.</summary>
    private static void FixChecksums(byte[] png)
    {
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            // A damaged length may point past the end, so it is capped at what is left after the
            // chunk's 12 fixed bytes. The walk then stays inside the array and moves on by at
            // least 12 each time.
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos)), (uint)(png.Length - pos - 12));
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), PngDecoder.Crc32(png.AsSpan(pos + 4, 4 + length)));
            pos += 12 + length;
        }
    }

    [Theory]
    [InlineData(6, 8, false)]
    [InlineData(3, 4, true)]
    [InlineData(0, 1, false)]
    public void Damage_behind_good_checksums_is_refused_or_read_never_anything_worse(int colorType, int depth, bool interlaced)
    {
        byte[] good = Encode(Picture(colorType, depth), colorType, depth, interlaced);
        // A fixed seed per case repeats the same 400 damaged files on each run, so a failure can
        // be reproduced.
        var random = new Random(colorType * 100 + depth);
        for (int i = 0; i < 400; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // Changes one to three bytes, leaving the signature alone because a broken one would
            // be refused before anything else was read.
            for (int n = random.Next(1, 4); n > 0; n--) bad[random.Next(8, bad.Length)] = (byte)random.Next(256);
            FixChecksums(bad);
            try
            {
                PixelImage image = PngDecoder.Decode(bad);
                // Damage may still decode to some picture; then the buffer must hold 4 bytes for
                // each pixel. Any exception other than FormatException fails the test.
                Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
            }
            catch (FormatException)
            {
            }
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_oversized_file_is_refused(string what, byte[] file)
    {
        // The text only names the case; the decoder does not see it.
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Throws<FormatException>(() => PngDecoder.Decode(file));
    }
}
