using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Backend.Runs;

/// <summary>
/// The seed of each day's daily run: an HMAC-SHA256 of the date under a server secret, so it is the same for every
/// player and every instance on the day, and cannot be worked out before the day without the secret.
/// </summary>
public sealed class DailySeeds
{
    private readonly byte[]? key;

    public DailySeeds(RunSettings settings) =>
        key = string.IsNullOrEmpty(settings.DailySecret) ? null : Encoding.UTF8.GetBytes(settings.DailySecret);

    /// <summary>Whether the service has a daily run (a secret is set).</summary>
    public bool Enabled => key is not null;

    /// <summary>The day's seed; a positive number, so that it reads the same wherever it is shown.</summary>
    public int For(DateOnly day)
    {
        if (key is null) throw new InvalidOperationException("no daily run without Runs:DailySecret");
        byte[] mac = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("laneninja daily " + BoardPeriods.Day(day)));
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(mac) & 0x7FFF_FFFF);
    }

    /// <summary>The UTC day a moment falls in.</summary>
    public static DateOnly DayOf(DateTimeOffset at) => DateOnly.FromDateTime(at.UtcDateTime);

    public static DateTimeOffset StartOf(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>Parses a day as the wire writes it ("2027-01-04"), or null.</summary>
    public static DateOnly? ParseDay(string? s) =>
        s is not null && DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly d) ? d : null;
}
