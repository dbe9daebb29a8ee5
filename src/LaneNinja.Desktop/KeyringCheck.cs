using System.Runtime.InteropServices;
using System.Security.Cryptography;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// <c>--check-keyring</c>: says which keyring this machine gives the game, and proves it keeps a sign-in there by
/// storing a test item, reading it back, removing it and finding it gone, through the same store the game keeps its
/// refresh token in. For a player (or support) wondering why every start begins signed out.
/// </summary>
public static class KeyringCheck
{
    /// <summary>The test item's name, beside the tokens' names (provider and client id), which it can never be.</summary>
    public const string ItemName = "keyring check";

    /// <summary>Checks the system's keyring; true when it keeps a secret.</summary>
    public static bool Run(Action<string> say) => Run(SystemKeyring.TryCreate(out string description), description, say);

    /// <summary>Checks <paramref name="store"/> (null: none could be reached, <paramref name="description"/> says why).</summary>
    public static bool Run(ISecretStore? store, string description, Action<string> say)
    {
        if (store is null)
        {
            say($"keyring: none can be reached ({description}): every start begins signed out");
            return false;
        }
        say($"keyring: {description}");
        // Fresh each time, so an item left by an earlier check cannot pass for this one; as long as the longest
        // refresh tokens, and with a letter outside ASCII so a store that loses the encoding shows it.
        string secret = "check-" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(384)) + "-\u00fc\u2713";
        string? problem;
        try
        {
            problem = RoundTrip(store, secret);
        }
        catch (Exception e) when (e is ExternalException or DllNotFoundException or EntryPointNotFoundException or IOException or InvalidOperationException)
        {
            problem = $"the keyring failed ({e.GetType().Name}: {Printable.Escape(e.Message)})";
        }
        if (problem is not null)
        {
            say($"keyring: {problem}: sign-ins are not kept here");
            return false;
        }
        say("keyring: a test item was stored, read back the same and removed: sign-ins are kept here");
        return true;
    }

    private static string? ReadBack(ISecretStore store, string secret) => store.Get(ItemName) switch
    {
        null => Why(store, "the test item was stored but cannot be read back"),
        { } back when back != secret => $"the test item reads back changed ({back.Length} characters for {secret.Length})",
        _ => null,
    };

    /// <summary>The step that failed, with what the keyring answered to it where it says.</summary>
    private static string Why(ISecretStore store, string failed) =>
        store is IKeyringDiagnosis { LastProblem: { } answered } ? $"{failed} ({answered})" : failed;

    private static string? RoundTrip(ISecretStore store, string secret)
    {
        try
        {
            // Stored twice, as a refresh token is when the provider hands out a new one in its place.
            string first = secret[..(secret.Length / 2)];
            if (!store.Set(ItemName, first)) return Why(store, "the test item could not be stored");
            if (ReadBack(store, first) is { } unread) return unread;
            if (!store.Set(ItemName, secret)) return Why(store, "the test item could not be stored again over itself");
            if (ReadBack(store, secret) is { } unreadAgain) return unreadAgain + " after it was stored again";
            store.Delete(ItemName);
            string removal = Why(store, "the test item is still there after it was removed");
            if (store.Get(ItemName) is not null) return removal;
            return null;
        }
        finally
        {
            // A check that failed half-way leaves nothing of its own behind (and never touches the real tokens).
            try
            {
                store.Delete(ItemName);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The check's answer is already decided; a failing removal adds nothing to it.
            }
        }
    }
}
