/*
 * Steps a headless menu session once, with and without a secret store among the runtime's
 * services, and looks for the note in the scene.
 */
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>Without a keyring a sign-in does not outlive the game, and the account screen says so before anyone signs in.</summary>
public sealed class KeyringNoteTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_account_screen_tells_a_player_without_a_keyring_that_the_sign_in_will_not_be_kept(bool keyring)
    {
        var runtime = new Runtime(PreferenceStore.InMemory(), 1);
        // Without this registration a lookup of ISecretStore has nothing to find, which is how the
        // test plays a desktop with no keyring.
        if (keyring) runtime.Services.Set<ISecretStore>(new MemorySecrets());
        using var session = new GameSession(Options.Parse(["--headless", "--scene", Game.Content.MenuScene.Name]), runtime, InputScript.Empty, new GameSettings());
        using RuntimeScope scope = runtime.Enter();
        session.Step();
        SceneObject? note = runtime.Scene.Objects.FirstOrDefault(o => !o.IsDestroyed && o.Name == "KeyringNote");
        // Checks both directions: the note must be missing with a keyring and present without one.
        Assert.Equal(!keyring, note is not null);
        if (note is not null) Assert.Contains("sign in again", note.GetComponent<UiText>()!.Text);
    }
}
