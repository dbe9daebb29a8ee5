namespace LaneNinja.Backend.Runs;

/// <summary>A run as its replay ended it: the figures a board lists, and the seed and frames it took.</summary>
public sealed record VerifiedRun(long Score, float Distance, int Coins, int Seed, int Frames);
