using LaneNinja.Game.Account;

namespace LaneNinja.Game.Platform;

/// <summary>
/// A provider's sign-in as the game sees it: a provider token (Facebook's access token, Google's ID token) won
/// interactively or, where the platform keeps a signed-in user, without the player. Tasks complete on any thread;
/// the caller hands the result to the main thread.
/// </summary>
public interface ISignInPlatform
{
    /// <summary>The interactive sign-in. Fails with <see cref="SignInFailedException"/> when cancelled or refused.</summary>
    /// <param name="byHand">Told, on any thread, an address the player can open by hand once a browser page was asked for.</param>
    Task<string> SignInAsync(LoginProvider provider, Action<string>? byHand = null, CancellationToken cancel = default);

    /// <summary>The automatic sign-in: a fresh provider token for the kept user, or null when none is kept.</summary>
    /// <exception cref="SignInFailedException">A kept user whose refresh the provider refused.</exception>
    Task<string?> RefreshAsync(LoginProvider provider, CancellationToken cancel = default);

    /// <summary>Forgets the kept user of the provider.</summary>
    void SignOut(LoginProvider provider);
}

/// <summary>A sign-in that did not yield a token. The message never holds a token.</summary>
public sealed class SignInFailedException(string message, bool cancelled = false, bool browserNotOpened = false) : Exception(message)
{
    public bool Cancelled { get; } = cancelled;

    /// <summary>No browser could be opened for the sign-in's page.</summary>
    public bool BrowserNotOpened { get; } = browserNotOpened;
}
