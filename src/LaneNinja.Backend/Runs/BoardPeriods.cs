using System.Globalization;

namespace LaneNinja.Backend.Runs;

/// <summary>How a board's period is written: "" for all time, "2027-W01" for an ISO week, "2027-01-04" for a day (all UTC).</summary>
public static class BoardPeriods
{
    public const string AllTime = "";

    public static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Week(DateTimeOffset at)
    {
        DateTime utc = at.UtcDateTime;
        return string.Create(CultureInfo.InvariantCulture, $"{ISOWeek.GetYear(utc):D4}-W{ISOWeek.GetWeekOfYear(utc):D2}");
    }

    /// <summary>A week as the wire writes it, if it is one the calendar has (week 53 only in the years that have one).</summary>
    public static string? ParseWeek(string s)
    {
        if (s.Length != 8 || s[4] != '-' || s[5] != 'W') return null;
        if (!int.TryParse(s.AsSpan(0, 4), NumberStyles.None, CultureInfo.InvariantCulture, out int year)
            || !int.TryParse(s.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int week))
            return null;
        if (year < 1 || year > 9998 || week < 1 || week > ISOWeek.GetWeeksInYear(year)) return null;
        return s;
    }
}
