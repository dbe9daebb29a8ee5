/*
 * Turns the bytes of a PNG file into a `PixelImage` of 8-bit RGBA. `Decode` walks the chunks in
 * order, checks each one's length and checksum, and gathers the header fields, palette,
 * transparency and compressed pixel data. Once the end chunk is seen, `Inflate` unpacks exactly
 * the byte count `ExpectedSize` works out from the header. `Unfilter` then restores the rows, once
 * for a plain picture or once per Adam7 pass, and `Store` converts each pixel. `ExpectedSize` and
 * the pass loop in `Decode` must agree on pass sizes, because `Unfilter` reads its rows without
 * checking for the end of the buffer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace LaneNinja.Engine;

/// <summary>
/// Reads PNG pictures (what a picture download brings) into <see cref="PixelImage"/>s: every colour type, bit
/// depths 1 to 16, palettes with transparency, interlaced or not. Input from outside is checked as it is
/// read: a damaged, truncated or oversized file is refused with a <see cref="FormatException"/>, never read
/// past its end, and never allowed more memory than its stated size needs.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7 passes: start column, start row, column step, row step.
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// The length test comes first so that slicing eight bytes cannot throw on a shorter input.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a whole PNG file; throws <see cref="FormatException"/> when it is not one this can show.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new FormatException("not a PNG picture");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? keyColor = null;
        using var compressed = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each around
        // an empty body. A shorter tail ends the loop, and the missing end chunk is reported
        // below.
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // The sum is made in `long` so that a huge stated length cannot wrap round and pass.
            // The `int` casts and slices that follow rely on this check.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new FormatException("a PNG chunk runs past the end of the file");
            ReadOnlySpan<byte> type = data.Slice(pos + 4, 4);
            ReadOnlySpan<byte> body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence 4 + length
            // bytes starting at the type.
            if (Crc32(data.Slice(pos + 4, 4 + (int)length)) != crc) throw new FormatException("a PNG chunk is damaged (bad checksum)");
            pos += 12 + (int)length;
            // The first chunk must be the header, since the branches below read `colorType`. A
            // second header falls through to the last branch and is refused, because its type
            // starts with a capital letter.
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || body.Length != 13) throw new FormatException("a PNG picture starts with its header");
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Compared while still unsigned, so a value above `int.MaxValue` is refused here
                // rather than turning negative in the casts below.
                if (w < 1 || h < 1 || w > PixelImage.MaxSide || h > PixelImage.MaxSide)
                    throw new FormatException($"a PNG picture of {w} x {h} is outside 1..{PixelImage.MaxSide} pixels each way");
                width = (int)w;
                height = (int)h;
                depth = body[8];
                colorType = body[9];
                interlace = body[12];
                if (!ValidDepth(colorType, depth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                    throw new FormatException("a PNG picture of an unknown kind");
                sawHeader = true;
                continue;
            }
            if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per colour and at most 256 colours, which gives 768.
                if (body.Length % 3 != 0 || body.Length == 0 || body.Length > 768) throw new FormatException("a PNG palette of a wrong size");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Palette pictures carry one alpha byte per entry; grey and RGB pictures name a
                // single colour that is to be transparent. That colour is kept at the file's own
                // depth, because `Store` compares it with unscaled samples.
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && body.Length >= 2) keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                else if (colorType == 2 && body.Length >= 6)
                    keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The bodies are joined before inflating, as together they form one zlib stream
                // that may be split at any byte.
                compressed.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // A chunk a reader must understand to show the picture right.
                throw new FormatException("a PNG picture with a part this reader does not know");
            }
        }
        if (!sawHeader || !sawEnd) throw new FormatException("a PNG picture cut short");
        if (colorType == 3 && palette is null) throw new FormatException("a PNG picture of palette colours without its palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // The distance in bytes to the matching byte of the pixel on the left, which the row
        // filters need. It is 6 for 16-bit RGB, and 1 for depths below 8, where several pixels
        // share a byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        byte[] raw = Inflate(compressed, ExpectedSize(width, height, bitsPerPixel, interlace == 1));

        var image = new PixelImage(width, height);
        int offset = 0;
        if (interlace == 0)
        {
            offset = Unfilter(raw, offset, width, height, bitsPerPixel, bytesPerPixel, image, 0, 0, 1, 1, colorType, depth, palette, paletteAlpha, keyColor);
        }
        else
        {
            foreach ((int px, int py, int dx, int dy) in Passes)
            {
                // Rounds up the count of columns this pass touches. For the pass starting at
                // column 4 with step 8, a width of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4
                // gives 7 / 8 = 0.
                int pw = (width - px + dx - 1) / dx;
                int ph = (height - py + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes, so `offset` must
                // stay put. `ExpectedSize` leaves out the same passes.
                if (pw <= 0 || ph <= 0) continue;
                offset = Unfilter(raw, offset, pw, ph, bitsPerPixel, bytesPerPixel, image, px, py, dx, dy, colorType, depth, palette, paletteAlpha, keyColor);
            }
        }
        // `Store` writes into `Pixels` directly, which does not raise the image's version.
        image.MarkChanged();
        return image;
    }

    /// <summary>
    /// Later switches treat colour type 6 as their default case, which holds only because other
    /// types are refused here.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Each row takes one filter byte plus its pixels rounded up to whole bytes: 10 pixels of 1 bit
    /// need 1 + 17 / 8 = 3 bytes. Interlaced pictures round up per pass, so their total can be
    /// larger.
    /// </summary>
    private static long ExpectedSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return (long)height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        long total = 0;
        foreach ((int px, int py, int dx, int dy) in Passes)
        {
            long pw = (width - px + dx - 1) / dx;
            long ph = (height - py + dy - 1) / dy;
            if (pw > 0 && ph > 0) total += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        return total;
    }

    // Inflates no more than the picture needs: a small file that unpacks to gigabytes stops at the size its
    // header promised.
    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        // Writing left the position at the end; without the rewind there would be nothing to read.
        compressed.Position = 0;
        var raw = new byte[expected];
        int got = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            // A single read may return fewer bytes than asked for, so it repeats until the buffer
            // is full or the stream ends.
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damaged deflate data surfaces as either, depending on where the inflater trips.
            throw new FormatException("a PNG picture's pixels are damaged", e);
        }
        if (got < raw.Length) throw new FormatException("a PNG picture's pixels are cut short");
        return raw;
    }

    /// <summary>
    /// Undoes the row filters of one pass and stores its pixels, where `w` and `h` are the pass's
    /// own size. Returns the offset just past the pass, where the next one starts.
    /// </summary>
    private static int Unfilter(byte[] raw, int offset, int w, int h, int bitsPerPixel, int bpp, PixelImage image,
        int x0, int y0, int dx, int dy, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        int stride = (w * bitsPerPixel + 7) / 8;
        // Starts as zeros in each pass, which is what the filters expect above a first row. The
        // two buffers swap after each row, so `prior` holds restored bytes, not filtered ones.
        var prior = new byte[stride];
        var line = new byte[stride];
        for (int row = 0; row < h; row++)
        {
            byte filter = raw[offset];
            Array.Copy(raw, offset + 1, line, 0, stride);
            offset += 1 + stride;
            // Must run left to right, since `a` is read from bytes of this row that are already
            // restored.
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0;
                int b = prior[i];
                int c = i >= bpp ? prior[i - bpp] : 0;
                // The casts wrap modulo 256, as the filters require: 200 + 100 gives 44. The
                // average is taken on the full `int` sum before that.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + ((a + b) >> 1)),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new FormatException("a PNG picture row of an unknown filter"),
                };
            }
            for (int col = 0; col < w; col++)
                Store(image, x0 + col * dx, y0 + row * dy, line, col, colorType, depth, palette, paletteAlpha, key);
            (prior, line) = (line, prior);
        }
        return offset;
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c, with ties going in
    /// that order. For 50, 60 and 52 the estimate is 58, the distances are 8, 2 and 6, and 60 is
    /// returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// `index` counts samples, not pixels, so callers multiply by the channel count. Below 8 bits
    /// the samples are packed from the high bit down: at depth 2, index 5 starts at bit 10, so byte
    /// 1 is shifted right by 4 and masked with 3.
    /// </summary>
    private static int Sample(byte[] line, int index, int depth)
    {
        switch (depth)
        {
            case 8: return line[index];
            case 16: return (line[index * 2] << 8) | line[index * 2 + 1];
            default:
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that their largest value becomes 255: at depth 2, a sample of
    /// 2 becomes 2 * 255 / 3 = 170. 16-bit samples keep their high byte.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// `x` and `y` are positions in the finished picture, while `col` is the column within the
    /// pass's row.
    /// </summary>
    private static void Store(PixelImage image, int x, int y, byte[] line, int col, int colorType, int depth,
        byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        int i = (y * image.Width + x) * 4;
        byte[] px = image.Pixels;
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(line, col, depth);
                byte v = To8(g, depth);
                px[i] = px[i + 1] = px[i + 2] = v;
                // Compares the unscaled sample, because different 16-bit greys can share one 8-bit
                // value and only the exact match is transparent.
                px[i + 3] = key is not null && key[0] == g ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(line, col * 3, depth), g = Sample(line, col * 3 + 1, depth), b = Sample(line, col * 3 + 2, depth);
                px[i] = To8(r, depth);
                px[i + 1] = To8(g, depth);
                px[i + 2] = To8(b, depth);
                px[i + 3] = key is not null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                // A palette index, so it is not scaled by `To8`.
                int n = Sample(line, col, depth);
                // An index past the palette's end shows as black rather than reading out of it.
                bool known = n * 3 + 2 < palette!.Length;
                px[i] = known ? palette[n * 3] : (byte)0;
                px[i + 1] = known ? palette[n * 3 + 1] : (byte)0;
                px[i + 2] = known ? palette[n * 3 + 2] : (byte)0;
                // The alpha list may be shorter than the palette; entries beyond it are opaque.
                px[i + 3] = paletteAlpha is not null && n < paletteAlpha.Length ? paletteAlpha[n] : (byte)255;
                break;
            }
            case 4:
                px[i] = px[i + 1] = px[i + 2] = To8(Sample(line, col * 2, depth), depth);
                px[i + 3] = To8(Sample(line, col * 2 + 1, depth), depth);
                break;
            default:
                for (int c = 0; c < 4; c++) px[i + c] = To8(Sample(line, col * 4 + c, depth), depth);
                break;
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The checksum PNG chunks carry (CRC-32 of the chunk's type and body).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Starts from all ones and is inverted at the end, so empty input gives 0.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts out one bit at a time and mixes in the constant when that bit was 1. For n =
            // 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
