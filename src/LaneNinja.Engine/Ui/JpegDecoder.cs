/*
 * Turns the bytes of a baseline JPEG into RGBA pixels. Decode wraps DecodeChecked, which walks the
 * marker segments and collects quantisation tables, code tables and the frame's components until
 * the scan arrives. Scan then reads the coded bits block by block, undoes prediction and
 * quantisation, and writes samples into each component's plane through Idct. At the end marker
 * ToImage stretches the planes to full size and converts the colours. Tables and frame must
 * precede the scan, and only one scan is accepted.
 */
namespace LaneNinja.Engine;

/// <summary>
/// Reads baseline JPEG pictures (the usual kind of an account's photo) into <see cref="PixelImage"/>s: grey or
/// YCbCr, any chroma subsampling, restart markers. Progressive and other kinds are refused. Input from outside
/// is checked as it is read: anything damaged, cut short or too large ends in a <see cref="FormatException"/>.
/// </summary>
public static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the file to its row-by-row place in the 8 x 8 block: the third
    /// one, k = 2, lands at 8, the start of the second row.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    // cos((2x + 1) u pi / 16) with the 1/sqrt(2) of u = 0, for the inverse transform.
    private static readonly float[] Cos = MakeCos();

    /// <summary>
    /// The third byte is the 0xFF that opens the next marker. Data shorter than three bytes gives
    /// false, not an exception.
    /// </summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// A code table indexed by code length, 1 to 16: the smallest and largest code of each length,
    /// and where that length's symbols start in Values.
    /// </summary>
    private sealed class Huffman
    {
        public readonly int[] MaxCode = new int[18];
        public readonly int[] ValPtr = new int[17];
        public readonly int[] MinCode = new int[17];
        public byte[] Values = [];
    }

    /// <summary>
    /// One colour channel. H and V are its blocks across and down in each coding unit, Tq, Td and
    /// Ta pick its tables, and Pred carries the last DC value from block to block. Plane holds
    /// whole blocks, BlocksW * 8 samples to a row, so it can be larger than the picture.
    /// </summary>
    private sealed class Component
    {
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int BlocksW, BlocksH;
        public byte[] Plane = [];
    }

    /// <summary>Decodes a whole baseline JPEG file; throws <see cref="FormatException"/> when it is not one this can show.</summary>
    public static PixelImage Decode(ReadOnlySpan<byte> data)
    {
        // The parser leans on span and array bounds checks instead of testing each read, so those
        // two exceptions are part of its normal control flow and become FormatException here.
        try
        {
            return DecodeChecked(data);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // A table or a scan that points past what the file gave.
            throw new FormatException("a JPEG picture is damaged", e);
        }
    }

    private static PixelImage DecodeChecked(ReadOnlySpan<byte> data)
    {
        if (!IsJpeg(data)) throw new FormatException("not a JPEG picture");
        var quant = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[]? comps = null;
        int width = 0, height = 0, restart = 0, hmax = 1, vmax = 1;
        bool scanned = false;
        int pos = 2;
        while (true)
        {
            if (pos + 2 > data.Length) throw new FormatException("a JPEG picture cut short");
            if (data[pos] != 0xFF) throw new FormatException("a JPEG picture with a broken marker");
            byte marker = data[pos + 1];
            // Extra 0xFF bytes may pad the space before a marker, so step one byte and look again.
            if (marker == 0xFF) { pos++; continue; }
            if (marker == 0xD9) break;
            // Markers that stand alone, without a length.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { pos += 2; continue; }
            if (pos + 4 > data.Length) throw new FormatException("a JPEG picture cut short");
            int length = (data[pos + 2] << 8) | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length) throw new FormatException("a JPEG segment runs past the end of the file");
            // The length counts its own two bytes but not the marker, hence the offsets 4 and -2.
            // pos moves on before the switch, so unhandled segments are skipped, and for a scan it
            // already points at the coded data.
            ReadOnlySpan<byte> seg = data.Slice(pos + 4, length - 2);
            pos += 2 + length;
            switch (marker)
            {
                case 0xDB:
                    for (int i = 0; i < seg.Length;)
                    {
                        int pq = seg[i] >> 4, tq = seg[i] & 15;
                        if (tq > 3 || pq > 1) throw new FormatException("a JPEG quantisation table of an unknown kind");
                        var table = new int[64];
                        i++;
                        for (int k = 0; k < 64; k++)
                        {
                            // Entries are one or two bytes wide by pq, high byte first. They are
                            // stored in row order, so Scan must index the table with the same
                            // ZigZag value as the coefficient.
                            table[ZigZag[k]] = pq == 0 ? seg[i] : (seg[i] << 8) | seg[i + 1];
                            i += pq + 1;
                        }
                        quant[tq] = table;
                    }
                    break;
                case 0xC4:
                    for (int i = 0; i < seg.Length;)
                    {
                        int tc = seg[i] >> 4, th = seg[i] & 15;
                        if (tc > 1 || th > 3) throw new FormatException("a JPEG code table of an unknown kind");
                        var h = new Huffman();
                        int count = 0;
                        // Element 0 is the class and slot byte already read, which makes bits[l]
                        // the number of codes of length l.
                        ReadOnlySpan<byte> bits = seg.Slice(i, 17);
                        for (int l = 1; l <= 16; l++) count += bits[l];
                        h.Values = seg.Slice(i + 17, count).ToArray();
                        i += 17 + count;
                        int code = 0, k = 0;
                        for (int l = 1; l <= 16; l++)
                        {
                            // Codes are consecutive within a length and double on the way to the
                            // next. With one code of length 2 and five of length 3, length 2 holds
                            // only code 0, and length 3 holds codes 2 to 6 with symbols from index
                            // 1.
                            h.ValPtr[l] = k;
                            h.MinCode[l] = code;
                            code += bits[l];
                            k += bits[l];
                            // With -1 for an unused length, any code read compares greater and
                            // DecodeSymbol goes on to the next bit.
                            h.MaxCode[l] = bits[l] > 0 ? code - 1 : -1;
                            code <<= 1;
                        }
                        h.MaxCode[17] = int.MaxValue;
                        (tc == 0 ? dc : ac)[th] = h;
                    }
                    break;
                case 0xC0 or 0xC1:
                {
                    if (seg.Length < 6 || seg[0] != 8) throw new FormatException("a JPEG picture of other than 8-bit samples");
                    height = (seg[1] << 8) | seg[2];
                    width = (seg[3] << 8) | seg[4];
                    int n = seg[5];
                    // Checked before the planes are allocated, so the header alone cannot demand
                    // memory for a picture beyond MaxSide.
                    if (width < 1 || height < 1 || width > PixelImage.MaxSide || height > PixelImage.MaxSide)
                        throw new FormatException($"a JPEG picture of {width} x {height} is outside 1..{PixelImage.MaxSide} pixels each way");
                    if ((n != 1 && n != 3) || seg.Length < 6 + 3 * n) throw new FormatException("a JPEG picture of other than grey or YCbCr colours");
                    comps = new Component[n];
                    for (int c = 0; c < n; c++)
                    {
                        ReadOnlySpan<byte> d = seg.Slice(6 + 3 * c, 3);
                        // A grey picture's blocks simply follow one another, so its sampling
                        // factors are replaced by 1.
                        comps[c] = new Component { Id = d[0], H = n == 1 ? 1 : d[1] >> 4, V = n == 1 ? 1 : d[1] & 15, Tq = d[2] };
                        if (comps[c].H is < 1 or > 4 || comps[c].V is < 1 or > 4 || comps[c].Tq > 3) throw new FormatException("a JPEG component of an unknown kind");
                    }
                    hmax = comps.Max(c => c.H);
                    vmax = comps.Max(c => c.V);
                    // Rounded up to whole coding units: at width 100 and hmax 2 there are 7 units
                    // of 16 pixels, so a component with H = 2 gets 14 blocks across and one with H
                    // = 1 gets 7. Scan repeats this sum and must agree with it.
                    int mcux = (width + 8 * hmax - 1) / (8 * hmax), mcuy = (height + 8 * vmax - 1) / (8 * vmax);
                    foreach (Component c in comps)
                    {
                        c.BlocksW = mcux * c.H;
                        c.BlocksH = mcuy * c.V;
                        c.Plane = new byte[c.BlocksW * 8 * c.BlocksH * 8];
                    }
                    break;
                }
                case >= 0xC2 and <= 0xCF when marker is not (0xC4 or 0xC8 or 0xCC):
                    throw new FormatException("a progressive or other non-baseline JPEG picture");
                case 0xDD:
                    if (seg.Length < 2) throw new FormatException("a JPEG restart interval of a wrong size");
                    // Counted in coding units; 0 means no restarts.
                    restart = (seg[0] << 8) | seg[1];
                    break;
                case 0xDA:
                {
                    if (comps is null) throw new FormatException("a JPEG scan before its frame");
                    if (scanned) throw new FormatException("a JPEG picture in several scans");
                    int ns = seg[0];
                    if (ns != comps.Length || seg.Length < 1 + 2 * ns + 3) throw new FormatException("a JPEG scan that does not hold every component");
                    for (int s = 0; s < ns; s++)
                    {
                        int id = seg[1 + 2 * s];
                        Component c = comps.FirstOrDefault(x => x.Id == id) ?? throw new FormatException("a JPEG scan of an unknown component");
                        c.Td = seg[2 + 2 * s] >> 4;
                        c.Ta = seg[2 + 2 * s] & 15;
                        // Tables are looked up when the scan starts, so one defined later does not
                        // count. Scan relies on this check when it uses them without null tests.
                        if (c.Td > 3 || c.Ta > 3 || dc[c.Td] is null || ac[c.Ta] is null || quant[c.Tq] is null)
                            throw new FormatException("a JPEG scan without its tables");
                    }
                    // Coded data has no length field, so Scan reports where the next marker
                    // begins.
                    pos = Scan(data, pos, comps, quant, dc, ac, restart, hmax, vmax, width, height);
                    scanned = true;
                    break;
                }
            }
        }
        if (comps is null || !scanned) throw new FormatException("a JPEG picture without its pixels");
        return ToImage(comps, width, height, hmax, vmax);
    }

    /// <summary>
    /// Reads bits from the highest of each byte down, holding one byte at a time. It is passed by
    /// ref because a copy would advance on its own.
    /// </summary>
    private ref struct Bits
    {
        private readonly ReadOnlySpan<byte> data;
        public int Pos;
        private uint acc;
        private int count;
        public bool AtMarker;

        public Bits(ReadOnlySpan<byte> data, int pos)
        {
            this.data = data;
            Pos = pos;
        }

        public int Bit()
        {
            if (count == 0)
            {
                int b = 0;
                if (!AtMarker && Pos < data.Length)
                {
                    b = data[Pos];
                    if (b == 0xFF)
                    {
                        // Inside coded data 0xFF 0x00 stands for a plain 0xFF, so both bytes are
                        // consumed. Any other follower is a marker: Pos stays on it for Scan to
                        // find. A lone 0xFF at the end is treated as a marker too.
                        byte next = Pos + 1 < data.Length ? data[Pos + 1] : (byte)0xD9;
                        if (next == 0) Pos += 2;
                        else { AtMarker = true; b = 0; }
                    }
                    else
                    {
                        Pos++;
                    }
                }
                // Past the data (or at a marker) the bits read as zeros; a broken scan then shows as grey, not a crash.
                acc = (uint)b;
                count = 8;
            }
            count--;
            return (int)(acc >> count) & 1;
        }

        public int Receive(int n)
        {
            int v = 0;
            for (int i = 0; i < n; i++) v = (v << 1) | Bit();
            return v;
        }

        /// <summary>
        /// Drops the unread bits of the current byte; Pos already points past it.
        /// </summary>
        public void Align() => count = 0;
    }

    /// <summary>
    /// Lengthens the code bit by bit until it fits its length's range. In the table of one 2-bit
    /// and five 3-bit codes, bits 1, 0, 0 give 1, 2, then 4, which is within 6 at length 3, so the
    /// symbol is Values[1 + 4 - 2].
    /// </summary>
    private static int DecodeSymbol(ref Bits bits, Huffman h)
    {
        int code = bits.Bit();
        int l = 1;
        while (code > h.MaxCode[l])
        {
            code = (code << 1) | bits.Bit();
            if (++l > 16) throw new FormatException("a JPEG picture with a code its tables do not have");
        }
        int index = h.ValPtr[l] + code - h.MinCode[l];
        if ((uint)index >= (uint)h.Values.Length) throw new FormatException("a JPEG picture with a code its tables do not have");
        return h.Values[index];
    }

    /// <summary>
    /// Turns n raw bits into a signed value; a leading 0 bit means negative. For n = 3, 5 stays 5
    /// and 2 becomes 2 - 8 + 1 = -5.
    /// </summary>
    private static int Extend(int v, int n) => n == 0 ? 0 : v < (1 << (n - 1)) ? v - (1 << n) + 1 : v;

    private static int Scan(ReadOnlySpan<byte> data, int pos, Component[] comps, int[][] quant, Huffman?[] dc, Huffman?[] ac,
        int restart, int hmax, int vmax, int width, int height)
    {
        var bits = new Bits(data, pos);
        int mcux = (width + 8 * hmax - 1) / (8 * hmax), mcuy = (height + 8 * vmax - 1) / (8 * vmax);
        Span<int> coef = stackalloc int[64];
        Span<float> block = stackalloc float[64];
        int mcus = 0;
        for (int my = 0; my < mcuy; my++)
        {
            for (int mx = 0; mx < mcux; mx++)
            {
                if (restart > 0 && mcus > 0 && mcus % restart == 0)
                {
                    // A restart marker: byte-aligned, the DC predictions start again.
                    bits.Align();
                    int at = bits.Pos;
                    // A fresh reader also clears AtMarker, without which all later bits would read
                    // as zero. If no restart marker is here, the old reader carries on.
                    if (at + 1 < data.Length && data[at] == 0xFF && data[at + 1] is >= 0xD0 and <= 0xD7) bits = new Bits(data, at + 2);
                    foreach (Component c in comps) c.Pred = 0;
                }
                mcus++;
                foreach (Component c in comps)
                {
                    int[] q = quant[c.Tq];
                    // A unit holds each component's blocks in turn: with factors 2 x 2, 1 x 1 and
                    // 1 x 1 that is four, one and one.
                    for (int by = 0; by < c.V; by++)
                    {
                        for (int bx = 0; bx < c.H; bx++)
                        {
                            coef.Clear();
                            bool acSeen = false;
                            int t = DecodeSymbol(ref bits, dc[c.Td]!);
                            if (t > 11) throw new FormatException("a JPEG picture with a DC difference out of range");
                            // Only the difference from the component's previous block is stored,
                            // so Pred must be updated for every block in file order.
                            c.Pred += Extend(bits.Receive(t), t);
                            coef[0] = c.Pred * q[0];
                            for (int k = 1; k < 64;)
                            {
                                int rs = DecodeSymbol(ref bits, ac[c.Ta]!);
                                // The high half counts zeros to skip, the low half the bits of the
                                // next value: 0x23 skips two and reads three bits.
                                int r = rs >> 4, s = rs & 15;
                                if (s == 0)
                                {
                                    // Size 0 with run 15 stands for sixteen zeros; with any other
                                    // run it ends the block, and the rest stays zero from the
                                    // Clear above.
                                    if (r != 15) break;
                                    k += 16;
                                    continue;
                                }
                                k += r;
                                if (k > 63) throw new FormatException("a JPEG block with more than 64 coefficients");
                                coef[ZigZag[k]] = Extend(bits.Receive(s), s) * q[ZigZag[k]];
                                acSeen = true;
                                k++;
                            }
                            // A flat block (most of a smooth picture, all of a scan that ran dry) needs no transform.
                            if (acSeen) Idct(coef, block);
                            else block.Fill(coef[0] / 8f);
                            // Planes cover whole coding units, so blocks overhanging the picture's
                            // right or bottom edge still have room.
                            int x0 = (mx * c.H + bx) * 8, y0 = (my * c.V + by) * 8, stride = c.BlocksW * 8;
                            for (int y = 0; y < 8; y++)
                                for (int x = 0; x < 8; x++)
                                    c.Plane[(y0 + y) * stride + x0 + x] = (byte)Math.Clamp((int)MathF.Round(block[y * 8 + x] + 128f), 0, 255);
                        }
                    }
                }
            }
        }
        // Continue after the scan's data, at the next marker that is not a restart.
        int p = bits.Pos;
        while (p + 1 < data.Length && !(data[p] == 0xFF && data[p + 1] != 0 && data[p + 1] is not (>= 0xD0 and <= 0xD7))) p++;
        // If no marker follows, p is at the last byte or beyond, and DecodeChecked reports the
        // picture as cut short.
        return p;
    }

    /// <summary>
    /// Transforms rows, then columns, halving in each pass. A lone coef[0] of 80 becomes 80 *
    /// 0.7071 / 2 = 28.28, then 10 everywhere, matching the coef[0] / 8 shortcut in Scan. Results
    /// centre on 0; the caller adds 128.
    /// </summary>
    private static void Idct(ReadOnlySpan<int> coef, Span<float> output)
    {
        Span<float> tmp = stackalloc float[64];
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                float sum = 0;
                for (int u = 0; u < 8; u++) sum += Cos[x * 8 + u] * coef[y * 8 + u];
                tmp[y * 8 + x] = sum / 2;
            }
        }
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                float sum = 0;
                for (int v = 0; v < 8; v++) sum += Cos[y * 8 + v] * tmp[v * 8 + x];
                output[y * 8 + x] = sum / 2;
            }
        }
    }

    /// <summary>
    /// Sample position picks the row and frequency the column, the layout both Idct passes index
    /// by.
    /// </summary>
    private static float[] MakeCos()
    {
        var t = new float[64];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                t[x * 8 + u] = (u == 0 ? 1 / MathF.Sqrt(2) : 1f) * MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return t;
    }

    /// <summary>
    /// Reads only width x height samples, which drops the padding. Channels are taken in frame
    /// order as Y, Cb and Cr, whatever their ids.
    /// </summary>
    private static PixelImage ToImage(Component[] comps, int width, int height, int hmax, int vmax)
    {
        var image = new PixelImage(width, height);
        byte[] px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (comps.Length == 1)
                {
                    byte g = Sample(comps[0], x, y, hmax, vmax);
                    px[i] = px[i + 1] = px[i + 2] = g;
                }
                else
                {
                    float yy = Sample(comps[0], x, y, hmax, vmax);
                    float cb = Sample(comps[1], x, y, hmax, vmax) - 128f;
                    float cr = Sample(comps[2], x, y, hmax, vmax) - 128f;
                    // Y = 100, Cb = 128 and Cr = 228 give cr = 100, so red 240, green 29 and blue
                    // 100.
                    px[i] = ToByte(yy + 1.402f * cr);
                    px[i + 1] = ToByte(yy - 0.344136f * cb - 0.714136f * cr);
                    px[i + 2] = ToByte(yy + 1.772f * cb);
                }
                px[i + 3] = 255;
            }
        }
        image.MarkChanged();
        return image;
    }

    /// <summary>
    /// Repeats the nearest stored sample without blending: with H = 1 and hmax = 2, x = 4 and x = 5
    /// both read column 2. The row division must finish before the stride multiplies it.
    /// </summary>
    private static byte Sample(Component c, int x, int y, int hmax, int vmax) =>
        c.Plane[(y * c.V / vmax) * c.BlocksW * 8 + x * c.H / hmax];

    /// <summary>
    /// The colour sums can leave 0..255, and a bare cast would wrap them round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
