namespace LaneNinja.Backend.Storage;

/// <summary>An account as the profile shows it.</summary>
public sealed record AccountProfile(long Id, string? Name, string? Email, long Points);
