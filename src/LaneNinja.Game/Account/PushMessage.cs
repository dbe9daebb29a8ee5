namespace LaneNinja.Game.Account;

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed record PushMessage(string From, IReadOnlyDictionary<string, string> Data, string? NotificationBody = null);
