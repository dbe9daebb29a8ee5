namespace LaneNinja.Backend.Storage;

/// <summary>A player's line on a board: the run that put them there, the name shown, the score and the rank it gives.</summary>
public sealed record BoardEntry(long RunId, long AccountId, string Name, long Score, int Coins, long AchievedAt, long Rank);
