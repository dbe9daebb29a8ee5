namespace LaneNinja.Backend;

public sealed class FacebookSettings
{
    /// <summary>The app's id. Empty: Facebook sign-in is off.</summary>
    public string? AppId { get; set; }

    /// <summary>The app's secret, for the token inspection and the proof sent with profile reads.</summary>
    public string? AppSecret { get; set; }

    /// <summary>The Graph API base address (a version path may follow the host).</summary>
    public string GraphAddress { get; set; } = "https://graph.facebook.com";
}
