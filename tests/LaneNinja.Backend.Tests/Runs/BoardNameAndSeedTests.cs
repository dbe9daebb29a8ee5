/*
 * Checks, without a host or database, three pure calculations the boards rest on: the name shown
 * for an account, the seed of a day and the ISO week of a moment. Each test calls the static or
 * freshly built object directly and shares no state with the others.
 */
using LaneNinja.Backend.Runs;
using LaneNinja.Backend.Storage;

namespace LaneNinja.Backend.Tests.Runs;

public sealed class BoardNameAndSeedTests
{
    /// <summary>
    /// Names left with nothing to show, such as one of two direction marks, fall back to "Runner "
    /// and the number passed in. The last row is cut to 32 characters.
    /// </summary>
    [Theory]
    [InlineData("Kage", "Kage")]
    [InlineData("  Kage   the  Swift ", "Kage the Swift")]
    [InlineData("Evil\u202Eeman", "Evileman")]
    [InlineData("bell\u0007\u001b[31mred", "bell[31mred")]
    [InlineData("two\r\nlines\u2028here\tnow", "two lines here now")]
    [InlineData("\u5fcd\u8005 \u00e9", "\u5fcd\u8005 \u00e9")]
    [InlineData("\U0001F469\u200D\U0001F4BB coder", "\U0001F469\u200D\U0001F4BB coder")]
    [InlineData("", "Runner 42")]
    [InlineData(null, "Runner 42")]
    [InlineData("\u200E\u200F", "Runner 42")]
    [InlineData("0123456789abcdefghijklmnopqrstuvwxyzTOOLONG", "0123456789abcdefghijklmnopqrstuv")]
    public void A_board_shows_the_account_name_without_what_could_make_its_line_read_otherwise(string? stored, string shown) =>
        Assert.Equal(shown, DisplayName.Of(stored, 42));

    [Fact]
    public void A_long_name_is_cut_between_letters_never_inside_one()
    {
        // Each letter is two chars, an e and a combining accent, so MaxLength counts whole letters
        // and the result holds twice that many chars.
        string name = string.Concat(Enumerable.Repeat("e\u0301", 40));
        string shown = DisplayName.Of(name, 1);
        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301", DisplayName.MaxLength)), shown);
    }

    [Fact]
    public void The_daily_seed_is_fixed_by_the_secret_and_the_day_alone()
    {
        var seeds = new DailySeeds(new RunSettings { DailySecret = "one-secret-of-sixteen" });
        var again = new DailySeeds(new RunSettings { DailySecret = "one-secret-of-sixteen" });
        var other = new DailySeeds(new RunSettings { DailySecret = "another-secret-16" });
        var day = new DateOnly(2027, 1, 4);

        Assert.Equal(seeds.For(day), again.For(day));
        // 366 days in a row must give 366 different seeds, none negative.
        var year = Enumerable.Range(0, 366).Select(i => seeds.For(day.AddDays(i))).ToList();
        Assert.Equal(year.Count, year.Distinct().Count());
        Assert.All(year, s => Assert.True(s >= 0));
        Assert.NotEqual(seeds.For(day), other.For(day));
        Assert.False(new DailySeeds(new RunSettings()).Enabled);
        Assert.Equal(day, DailySeeds.DayOf(new DateTimeOffset(2027, 1, 4, 23, 59, 59, TimeSpan.Zero)));
        // 00:30 at +01:00 on the 5th is 23:30 UTC on the 4th, so the day is still the 4th.
        Assert.Equal(day, DailySeeds.DayOf(new DateTimeOffset(2027, 1, 5, 0, 30, 0, TimeSpan.FromHours(1))));
    }

    /// <summary>
    /// 4 January 2027 is a Monday and opens W01, so the Sunday before it belongs to 2026-W53; 30
    /// December 2024 already lies in 2025-W01.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04T00:00:00Z", "2027-W01")]
    [InlineData("2027-01-03T23:59:59Z", "2026-W53")]
    [InlineData("2024-12-30T12:00:00Z", "2025-W01")]
    [InlineData("2027-01-04T00:30:00+01:00", "2026-W53")]
    public void A_week_is_the_ISO_week_of_the_UTC_moment(string at, string week) =>
        Assert.Equal(week, BoardPeriods.Week(DateTimeOffset.Parse(at, System.Globalization.CultureInfo.InvariantCulture)));
}
