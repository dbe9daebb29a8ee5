using System.Buffers.Binary;
using System.Text;

namespace LaneNinja.Play;

/// <summary>
/// Reads a record's bytes front to back, checking each read against what is left, so that no length or count in a
/// damaged or hostile record can make it read past the end, allocate more than the record holds, or loop long.
/// </summary>
internal ref struct RecordReader(ReadOnlySpan<byte> data, string part)
{
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public readonly int Left => data.Length - at;

    public readonly bool AtEnd => at == data.Length;

    public readonly RunRecordException Bad(string why) => new($"the record's {part} are damaged: {why}");

    public byte Byte()
    {
        if (at >= data.Length) throw Short();
        return data[at++];
    }

    public ReadOnlySpan<byte> Bytes(int n)
    {
        if (n < 0 || n > Left) throw Short();
        ReadOnlySpan<byte> s = data.Slice(at, n);
        at += n;
        return s;
    }

    public float Float() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Bytes(4)));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

    public ulong VarInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            if (shift == 63 && b > 1) throw Bad("a number is too long");
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Bad("a number is too long");
    }

    /// <summary>A count or length of at most <paramref name="max"/>, which also cannot exceed the bytes left.</summary>
    public int Count(int max, string what)
    {
        ulong n = VarInt();
        if (n > (ulong)max) throw Bad($"{n} {what}, more than the {max} a record may hold");
        if (n > (ulong)Left) throw Short();
        return (int)n;
    }

    /// <summary>A UTF-8 text of at most <paramref name="maxBytes"/> bytes, with no control characters.</summary>
    public string Name(int maxBytes)
    {
        int n = Count(maxBytes, "bytes of text");
        string s;
        try
        {
            s = Strict.GetString(Bytes(n));
        }
        catch (DecoderFallbackException)
        {
            throw Bad("a text is not UTF-8");
        }
        foreach (char c in s)
            if (char.IsControl(c)) throw Bad("a text holds a control character");
        return s;
    }

    private readonly RunRecordException Short() => new($"the record is cut short: its {part} end early");
}
