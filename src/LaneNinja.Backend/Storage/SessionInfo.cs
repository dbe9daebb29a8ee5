namespace LaneNinja.Backend.Storage;

/// <summary>A session found by its token: whose it is and which device opened it.</summary>
public sealed record SessionInfo(long AccountId, string DeviceId);
