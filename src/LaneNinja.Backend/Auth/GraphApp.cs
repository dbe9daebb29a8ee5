namespace LaneNinja.Backend.Auth;

/// <summary>An app registered with a Facebook-style Graph API: where it is, the app's id and secret.</summary>
public sealed record GraphApp(Func<string> GraphAddress, string AppId, string AppSecret, string? TokenPrefix);
