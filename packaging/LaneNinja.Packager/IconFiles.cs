using System.Buffers.Binary;

namespace LaneNinja.Packager;

/// <summary>The two icon containers the packages need, each holding PNG images as both systems accept them.</summary>
public static class IconFiles
{
    /// <summary>A Windows .ico: a directory of entries, each a PNG (Windows Vista and later read PNG entries).</summary>
    public static byte[] Ico(IReadOnlyList<byte[]> images, IReadOnlyList<int> sizes)
    {
        using var s = new MemoryStream();
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(b[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[4..], (ushort)images.Count);
        s.Write(b[..6]);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            b.Clear();
            // 0 stands for 256 in the one-byte width and height.
            b[0] = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            b[1] = b[0];
            BinaryPrimitives.WriteUInt16LittleEndian(b[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(b[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(b[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b[12..], (uint)offset);
            s.Write(b);
            offset += images[i].Length;
        }
        foreach (byte[] image in images) s.Write(image);
        return s.ToArray();
    }

    /// <summary>A macOS .icns: "icns", the whole length, then each entry's type, length and PNG, lengths big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        using var s = new MemoryStream();
        Span<byte> b = stackalloc byte[8];
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        "icns"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32BigEndian(b[4..], total);
        s.Write(b);
        foreach ((string type, byte[] png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type, b);
            BinaryPrimitives.WriteInt32BigEndian(b[4..], 8 + png.Length);
            s.Write(b);
            s.Write(png);
        }
        return s.ToArray();
    }
}
