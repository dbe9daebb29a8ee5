namespace LaneNinja.Wire;

/// <summary>The boards a verified run can stand on, as they appear in <see cref="ApiPaths.Board"/> and in "board".</summary>
public static class BoardNames
{
    /// <summary>Every verified run since the board began.</summary>
    public const string AllTime = "all";

    /// <summary>Runs submitted in one ISO week (UTC, Monday to Sunday); its period reads "2027-W01".</summary>
    public const string Week = "week";

    /// <summary>Runs of one day's daily seed (UTC); its period reads "2027-01-04".</summary>
    public const string Daily = "daily";

    public static readonly IReadOnlyList<string> All = [AllTime, Week, Daily];
}
