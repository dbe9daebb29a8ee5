/*
 * Starts the game three times over one preferences file and one secret store, each time with a new
 * backend on the same folder. The first start signs in through the menu, the second must come up
 * signed in and then signs out, and the third must come up signed out. Each start reads what the
 * one before it left behind, so their order cannot change. Start builds each harness, and Hold
 * keeps the first backend's port occupied from the second start on.
 */
using System.Net;
using System.Net.Sockets;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A sign-in kept from one start of the game to the next, as a player has it: one store file, one keyring, the
/// backend inside the game, which comes up on another port at every start.
/// </summary>
public sealed class KeptSignInTests
{
    [SkippableTheory]
    [InlineData("google", false)]
    [InlineData("facebook", false)]
    [InlineData("google", true)]
    [InlineData("facebook", true)]
    public void A_restart_comes_up_signed_in_by_itself_and_a_sign_out_forgets_every_kept_token(string provider, bool realKeyring)
    {
        if (realKeyring) ScratchKeyring.SkipUnlessInstalled();
        using ScratchKeyring? scratch = realKeyring ? new ScratchKeyring() : null;
        // The scratch keyring's own variables are passed in, so secret-tool talks to the private
        // bus. A null store throws here, so the real-keyring cases cannot quietly run on memory.
        ISecretStore keyring = scratch is null ? new MemorySecrets()
            : SecretToolStore.TryCreate(scratch.Variable) ?? throw new InvalidOperationException("secret-tool is not on the PATH");
        string dir = Directory.CreateTempSubdirectory("laneninja-kept-").FullName;
        string store = Path.Combine(dir, "prefs.db");
        try
        {
            string firstAddress;
            using (var embedded = new EmbeddedBackend(dir, new Log()))
            using (AccountHarness first = Start(store, embedded, keyring, new FormBrowser("Kept " + provider)))
            {
                using RuntimeScope scope = first.Runtime.Enter();
                first.UntilStarted();
                Assert.False(UserAuthenticator.SignedIn);
                Assert.True(first.Click("Account"));
                Assert.True(first.Click(provider == "google" ? "GoogleLogin" : "FacebookLogin"));
                first.UntilSignInEnds(1);
                Assert.True(UserAuthenticator.SignedIn, string.Join("\n", first.Log.TakeLast(10)));
                firstAddress = ClientManager.apiPath;
                // The second start depends on the stored token, so the keyring work has to finish
                // before this harness is disposed.
                first.UntilKeyringIdle();
            }

            // The port the first start had stays taken, so the next backend is surely somewhere else.
            using TcpListener held = Hold(firstAddress);
            using (var embedded = new EmbeddedBackend(dir, new Log()))
            using (AccountHarness second = Start(store, embedded, keyring, new FormBrowser(null)))
            {
                using RuntimeScope scope = second.Runtime.Enter();
                second.UntilStarted();
                Assert.NotEqual(firstAddress, ClientManager.apiPath);
                Assert.True(UserAuthenticator.SignedIn, string.Join("\n", second.Log.TakeLast(10)));
                // Only the first start's browser was given this name, so finding it here shows
                // that the same account came back.
                Assert.Equal("Kept " + provider, UserData.Shared.name);
                Assert.True(UserAuthenticator.Instance.isAutoLogin);
                Assert.Empty(second.Alerts);

                // A token an older version kept under its backend's address goes with the sign-out too.
                Assert.True(keyring.Set($"{provider} laneninja-dev-{provider} http://127.0.0.1:1/dev/{provider}", "stale-refresh-token"));
                Assert.True(second.Click("Account"));
                Assert.True(second.Click("LogOut"));
                second.Frame();
                Assert.False(UserAuthenticator.SignedIn);
                second.UntilKeyringIdle();
            }
            // Counts whatever the store holds instead of looking up one name, so both the
            // sign-in's token and the stale one set above must be gone. The cast holds because
            // scratch is null only when keyring is a MemorySecrets.
            Assert.Equal(0, scratch?.GameItems() ?? ((MemorySecrets)keyring).Items.Count);

            using (var embedded = new EmbeddedBackend(dir, new Log()))
            using (AccountHarness third = Start(store, embedded, keyring, new FormBrowser(null)))
            {
                using RuntimeScope scope = third.Runtime.Enter();
                third.UntilStarted();
                Assert.False(UserAuthenticator.SignedIn);
                Assert.Empty(third.Alerts);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Opens the preferences from disk at every call, so a start sees only what earlier ones wrote
    /// to the file.
    /// </summary>
    private static AccountHarness Start(string store, EmbeddedBackend embedded, ISecretStore keyring, IWebOpener browser) =>
        new(null, browser, keyring, backend: embedded, store: PreferenceStore.Open(store, _ => { }), localVersion: ApplicationVersion.Text);

    /// <summary>
    /// Takes only the port from the address: one ending in ":5123/dev" gives 5123. The listener is
    /// returned even when it could not start, so the caller can dispose it either way.
    /// </summary>
    private static TcpListener Hold(string address)
    {
        var l = new TcpListener(IPAddress.Loopback, new Uri(address).Port);
        try
        {
            l.Start();
        }
        catch (SocketException)
        {
            // Taken by something else already: just as good.
        }
        return l;
    }
}
