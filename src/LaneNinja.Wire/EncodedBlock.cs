using System.Globalization;
using System.Text;

namespace LaneNinja.Wire;

/// <summary>
/// The text block the backend puts in a sign-in reply's "data": every UTF-16 code unit as the decimal of
/// (unit + salt + position), joined by a lower-case "x". The salt is the sum of the shared key's code units.
/// The key ships in every client, so the block hides nothing from anyone who looks: it is a framing, not a
/// cipher, and what it carries is kept secret only by the transport (https off the machine).
/// </summary>
public static class EncodedBlock
{
    /// <summary>The message of every decoding failure.</summary>
    public const string DecodeErrorMessage = "Message Decryption Exception";

    /// <summary>The salt: the sum of the key's UTF-16 code units.</summary>
    public static int Salt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int sum = 0;
        foreach (char c in key) sum = unchecked(sum + c);
        return sum;
    }

    /// <summary>Encodes a non-empty text; an empty text has no block.</summary>
    public static string Encode(string plain, string key)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (plain.Length == 0) throw new ArgumentException("An empty text has no encoded block.", nameof(plain));
        long salt = Salt(key);
        var sb = new StringBuilder(plain.Length * 6);
        for (int i = 0; i < plain.Length; i++)
        {
            long v = plain[i] + salt + i;
            if (v is > int.MaxValue or < int.MinValue)
                throw new ArgumentException("The text is too long to encode with this key.", nameof(plain));
            if (i > 0) sb.Append('x');
            sb.Append(v.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Decodes a block. Every token between separators must be a signed 32-bit decimal (white space around it and
    /// a leading sign allowed); an empty token, from an empty block or a stray separator, fails like any other.
    /// </summary>
    /// <exception cref="FormatException">with <see cref="DecodeErrorMessage"/>, and no partial result.</exception>
    public static string Decode(string block, string key)
    {
        ArgumentNullException.ThrowIfNull(block);
        long salt = Salt(key);
        var sb = new StringBuilder(block.Length / 4 + 1);
        int i = 0;
        int start = 0;
        while (true)
        {
            int end = block.IndexOf('x', start);
            ReadOnlySpan<char> token = end < 0 ? block.AsSpan(start) : block.AsSpan(start, end - start);
            if (!int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                throw new FormatException(DecodeErrorMessage);
            sb.Append((char)(ushort)((v - salt - i) & 0xFFFF));
            i++;
            if (end < 0) break;
            start = end + 1;
        }
        return sb.ToString();
    }

    /// <summary>Decodes a block, or gives false for one that does not decode.</summary>
    public static bool TryDecode(string? block, string key, out string plain)
    {
        plain = "";
        if (block is null) return false;
        try
        {
            plain = Decode(block, key);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
