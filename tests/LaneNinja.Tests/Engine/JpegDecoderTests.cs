/*
 * Tests the JPEG decoder on files built in memory by a small baseline encoder. Encode writes the
 * header segments, then walks the picture in MCUs: Block transforms, quantises and run-length
 * codes 8 x 8 samples, Put turns each value into a code plus extra bits, and BitWriter packs them
 * into the stream. One test decodes such files and compares pixels within a tolerance; the other
 * damages one and checks how decoding ends.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class JpegDecoderTests
{
    /// <summary>
    /// Maps a coefficient's place in the file to its index in a row-major 8 x 8 block: entry 2 is
    /// 8, the first column of the second row.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Divides each coefficient in Block and also fills the quantisation table in the file; the two
    /// must agree, or the decoded picture is scaled wrongly.
    /// </summary>
    private const int Quant = 4;

    /// <summary>A smooth 37 x 29 picture: odd sizes leave partly filled blocks and MCUs.</summary>
    private static Rgba[,] Picture()
    {
        var px = new Rgba[37, 29];
        for (int x = 0; x < 37; x++)
            for (int y = 0; y < 29; y++)
                px[x, y] = new Rgba((byte)(x * 255 / 36), (byte)(y * 255 / 28), (byte)(128 + 60 * MathF.Sin(x / 5f)));
        return px;
    }

    private sealed class BitWriter(Stream s)
    {
        private int acc, count;

        public void Write(int value, int n)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                acc = (acc << 1) | ((value >> i) & 1);
                if (++count == 8) Flush();
            }
        }

        /// <summary>
        /// Fills the last byte with one bits, and writes nothing when already on a byte boundary,
        /// since Flush resets count to 0.
        /// </summary>
        public void Pad()
        {
            while (count != 0) Write(1, 1);
        }

        private void Flush()
        {
            s.WriteByte((byte)acc);
            // A 0xFF in coded data needs a zero after it, or a reader would take it for the start
            // of a marker.
            if (acc == 0xFF) s.WriteByte(0);
            acc = count = 0;
        }
    }

    /// <summary>
    /// A baseline JPEG of the picture: grey, or YCbCr with the luma sampled <paramref name="h"/> x <paramref name="v"/>
    /// times the chroma, a flat quantisation table and code tables of fixed-length codes (4 bits for DC sizes,
    /// 8 bits for AC run/size pairs), with an optional restart interval.
    /// </summary>
    private static byte[] Encode(Rgba[,] px, bool grey, int h, int v, int restart)
    {
        int w = px.GetLength(0), ht = px.GetLength(1);
        if (grey) h = v = 1;
        // Clamping repeats the last column and row for samples beyond the picture, which fills up
        // partly covered blocks.
        float Luma(int x, int y) { Rgba c = px[Math.Clamp(x, 0, w - 1), Math.Clamp(y, 0, ht - 1)]; return 0.299f * c.R + 0.587f * c.G + 0.114f * c.B; }
        float Chroma(int x, int y, bool red)
        {
            float sum = 0;
            for (int dy = 0; dy < v; dy++)
            {
                for (int dx = 0; dx < h; dx++)
                {
                    Rgba c = px[Math.Clamp(x * h + dx, 0, w - 1), Math.Clamp(y * v + dy, 0, ht - 1)];
                    sum += red ? 128 + 0.5f * c.R - 0.418688f * c.G - 0.081312f * c.B : 128 - 0.168736f * c.R - 0.331264f * c.G + 0.5f * c.B;
                }
            }
            return sum / (h * v);
        }
        // The position in this list is also the code, because codes of equal length are handed out
        // counting up from 0: 0x00 gets 0, 0xF0 gets 1, and run r with size s gets 2 + 10r + s -
        // 1.
        var acSymbols = new List<int> { 0x00, 0xF0 };
        for (int r = 0; r < 16; r++)
            for (int s = 1; s <= 10; s++) acSymbols.Add((r << 4) | s);

        var o = new MemoryStream();
        void Segment(int marker, byte[] body)
        {
            // The length counts its own two bytes but not the marker, so a 65-byte body is written
            // as 67.
            o.Write([0xFF, (byte)marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            o.Write(body);
        }
        o.Write([0xFF, 0xD8]);
        Segment(0xDB, [0, .. Enumerable.Repeat((byte)Quant, 64)]);
        int n = grey ? 1 : 3;
        var sof = new List<byte> { 8, (byte)(ht >> 8), (byte)ht, (byte)(w >> 8), (byte)w, (byte)n, 1, (byte)((h << 4) | v), 0 };
        if (!grey) sof.AddRange([2, 0x11, 0, 3, 0x11, 0]);
        Segment(0xC0, sof.ToArray());
        var dcBits = new byte[16];
        // Entry i holds the number of codes that are i + 1 bits long: here twelve 4-bit codes, for
        // sizes 0 to 11.
        dcBits[3] = 12;
        Segment(0xC4, [0x00, .. dcBits, .. Enumerable.Range(0, 12).Select(i => (byte)i)]);
        var acBits = new byte[16];
        acBits[7] = (byte)acSymbols.Count;
        Segment(0xC4, [0x10, .. acBits, .. acSymbols.Select(i => (byte)i)]);
        if (restart > 0) Segment(0xDD, [(byte)(restart >> 8), (byte)restart]);
        var sos = new List<byte> { (byte)n };
        for (int c = 1; c <= n; c++) sos.AddRange([(byte)c, 0x00]);
        sos.AddRange([0, 63, 0]);
        Segment(0xDA, sos.ToArray());

        var bits = new BitWriter(o);
        var pred = new int[3];
        var block = new float[64];
        void Block(int comp, Func<int, int, float> sample)
        {
            var q = new int[64];
            for (int u = 0; u < 8; u++)
            {
                for (int vv = 0; vv < 8; vv++)
                {
                    float sum = 0;
                    for (int y = 0; y < 8; y++)
                        for (int x = 0; x < 8; x++)
                            sum += (sample(x, y) - 128) * MathF.Cos((2 * x + 1) * u * MathF.PI / 16) * MathF.Cos((2 * y + 1) * vv * MathF.PI / 16);
                    float cu = u == 0 ? 1 / MathF.Sqrt(2) : 1, cv = vv == 0 ? 1 / MathF.Sqrt(2) : 1;
                    // A flat block of 138s sums to 640 at u = vv = 0; times 1/2, divided by 4 and
                    // by Quant, that gives 20.
                    q[vv * 8 + u] = (int)MathF.Round(sum * cu * cv / 4 / Quant);
                }
            }
            // DC values are stored as the change from the same component's previous block, so
            // blocks must be coded in file order.
            int diff = q[0] - pred[comp];
            pred[comp] = q[0];
            Put(diff, isDc: true);
            int run = 0;
            for (int k = 1; k < 64; k++)
            {
                int c = q[ZigZag[k]];
                if (c == 0) { run++; continue; }
                // One symbol can carry at most 15 zeros before its value, so longer runs first
                // spend 0xF0 on 16 at a time: 20 zeros become 0xF0 and a run of 4.
                while (run > 15) { bits.Write(acSymbols.IndexOf(0xF0), 8); run -= 16; }
                Put(c, isDc: false, run);
                run = 0;
            }
            // Trailing zeros collapse into one end-of-block code, which is left out when the last
            // coefficient is not zero.
            if (run > 0) bits.Write(acSymbols.IndexOf(0x00), 8);
        }
        void Put(int value, bool isDc, int run = 0)
        {
            int size = value == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(value));
            if (isDc) bits.Write(size, 4);
            else bits.Write(acSymbols.IndexOf((run << 4) | size), 8);
            // Negative values are shifted up to fit in size bits: -5 has size 3 and is written as
            // 2 (010), while 5 is 101.
            if (size > 0) bits.Write(value < 0 ? value + (1 << size) - 1 : value, size);
        }
        // Rounds up to whole MCUs: width 37 at h = 2 gives 52 / 16 = 3.
        int mcux = (w + 8 * h - 1) / (8 * h), mcuy = (ht + 8 * v - 1) / (8 * v), mcus = 0;
        for (int my = 0; my < mcuy; my++)
        {
            for (int mx = 0; mx < mcux; mx++)
            {
                if (restart > 0 && mcus > 0 && mcus % restart == 0)
                {
                    // The marker bypasses the bit writer, so pending bits must reach a byte
                    // boundary first. Its number cycles through 0 to 7, and DC prediction starts
                    // again from 0 after it.
                    bits.Pad();
                    o.Write([0xFF, (byte)(0xD0 + (mcus / restart - 1) % 8)]);
                    Array.Clear(pred);
                }
                mcus++;
                for (int by = 0; by < v; by++)
                    for (int bx = 0; bx < h; bx++)
                        Block(0, (x, y) => Luma((mx * h + bx) * 8 + x, (my * v + by) * 8 + y));
                if (grey) continue;
                Block(1, (x, y) => Chroma(mx * 8 + x, my * 8 + y, red: false));
                Block(2, (x, y) => Chroma(mx * 8 + x, my * 8 + y, red: true));
            }
        }
        bits.Pad();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    [Theory]
    [InlineData(false, 1, 1, 0)]
    [InlineData(false, 2, 2, 0)]
    [InlineData(false, 2, 1, 3)]
    [InlineData(true, 1, 1, 5)]
    public void Reads_a_baseline_picture_back_close_to_what_was_written(bool grey, int h, int v, int restart)
    {
        Rgba[,] source = Picture();
        PixelImage image = PixelImage.Decode(Encode(source, grey, h, v, restart));
        Assert.Equal((37, 29), (image.Width, image.Height));
        double total = 0;
        int worst = 0;
        for (int y = 0; y < 29; y++)
        {
            for (int x = 0; x < 37; x++)
            {
                Rgba want = source[x, y], got = image.GetPixel(x, y);
                if (grey)
                {
                    byte luma = (byte)MathF.Round(0.299f * want.R + 0.587f * want.G + 0.114f * want.B);
                    want = new Rgba(luma, luma, luma);
                }
                int[] d = [Math.Abs(want.R - got.R), Math.Abs(want.G - got.G), Math.Abs(want.B - got.B)];
                total += d.Sum();
                worst = Math.Max(worst, d.Max());
                Assert.Equal(255, got.A);
            }
        }
        // Quantisation and averaged chroma lose detail, so equality cannot be expected: the mean
        // channel error may reach 3 and a single one 24.
        Assert.InRange(total / (37 * 29 * 3), 0, 3.0);
        Assert.InRange(worst, 0, 24);
    }

    [Fact]
    public void Damaged_cut_or_unsupported_files_are_refused_or_read_never_anything_worse()
    {
        byte[] good = Encode(Picture(), false, 2, 2, 2);
        Assert.Throws<FormatException>(() => JpegDecoder.Decode(good[..(good.Length / 3)]));
        Assert.Throws<FormatException>(() => JpegDecoder.Decode([0xFF, 0xD8, 0xFF]));
        Assert.Throws<FormatException>(() => PixelImage.Decode("GIF89a"u8));
        byte[] progressive = (byte[])good.Clone();
        // Only the flat quantisation table comes before the frame header, and it has no 0xC0 byte,
        // so the first match is the marker itself.
        int sof = Array.FindIndex(progressive, 2, b => b == 0xC0);
        progressive[sof] = 0xC2;
        Assert.Contains("progressive", Assert.Throws<FormatException>(() => JpegDecoder.Decode(progressive)).Message);
        var random = new Random(7);
        for (int i = 0; i < 600; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // Changes one to three bytes, from a fixed seed, but keeps the two-byte start marker
            // intact.
            for (int k = random.Next(1, 4); k > 0; k--) bad[random.Next(2, bad.Length)] = (byte)random.Next(256);
            // A FormatException and a full-sized image both pass; another exception type escapes
            // the catch and fails the test.
            try
            {
                PixelImage image = JpegDecoder.Decode(bad);
                Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
            }
            catch (FormatException)
            {
            }
        }
    }
}
