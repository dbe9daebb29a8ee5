namespace LaneNinja.Backend.Storage;

/// <summary>What a sign-in records about the device it came from; every field may be absent.</summary>
public sealed record DeviceInfo(
    string DeviceId, string? PushToken, string? AppVersion, string? Model, string? OsVersion, string? Brand, string? Hardware);
