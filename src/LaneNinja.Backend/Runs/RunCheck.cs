namespace LaneNinja.Backend.Runs;

/// <summary>What a replay must keep within, and the seed a daily run must carry (null for any seed).</summary>
public sealed record RunCheck(int MaxFrames, TimeSpan CpuLimit, int? RequiredSeed = null);
