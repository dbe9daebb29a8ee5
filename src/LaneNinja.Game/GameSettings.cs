namespace LaneNinja.Game;

/// <summary>How the host wants the game to behave (set from the command line and the settings file).</summary>
public sealed class GameSettings
{
    /// <summary>A bot plays the runner through the same operations a player's input reaches.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Developer keyboard shortcuts (free coins, wipe the store, screenshots). Off for players.</summary>
    public bool DeveloperKeys { get; init; }

    /// <summary>Stand-in ads (a banner strip, a closable full-screen ad) instead of none, to see the ad flow.</summary>
    public bool PlaceholderAds { get; init; }

    /// <summary>The web page that lists the maker's games, for "More" and "Review"; without one they are hidden.</summary>
    public string? MoreGamesAddress { get; init; }

    /// <summary>The maker's page on a social network, for "FbLike" at the end of a run; without one the button is hidden.</summary>
    public string? SocialPageAddress { get; init; }

    /// <summary>The offer-wall networks' ids and web walls; none set: no wall is ready.</summary>
    public OfferWalls.OfferWallSettings OfferWalls { get; init; } = new();

    /// <summary>The account layer's backend, providers and keys.</summary>
    public Account.AccountSettings Account { get; init; } = new();

    /// <summary>
    /// The address as a web page to open, or null when it is none: an address from a settings file must not start a
    /// program or open a local file, so only http and https are taken.
    /// </summary>
    public static string? WebPage(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? uri)) return null;
        return uri.Scheme is "https" or "http" ? uri.AbsoluteUri : null;
    }
}
