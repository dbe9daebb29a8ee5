using LaneNinja.Engine;
using LaneNinja.Game.Account;
using LaneNinja.Game.Content;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game;

/// <summary>Registers the game's scenes, templates and interface pictures with an engine.</summary>
public static class GameSetup
{
    // The game's scenes, each with what registers it: one table for Install and for the names checked before it.
    private static readonly (string Name, Action<Runtime> Register)[] Scenes =
    [
        (GameplayScene.Name, GameplayScene.Register),
        (MenuScene.Name, MenuScene.Register),
        (SplashScene.Name, SplashScene.Register),
    ];

    /// <summary>The scenes <see cref="Install"/> registers, so that a name can be checked before anything is set up.</summary>
    public static readonly IReadOnlyList<string> SceneNames = Array.ConvertAll(Scenes, s => s.Name);

    public static void Install(Runtime runtime, GameSettings? settings = null)
    {
        // The hooks set up here are class-wide: the runtime's own.
        using RuntimeScope scope = runtime.Enter();
        settings ??= new GameSettings();
        runtime.Services.Set(settings);
        runtime.Prefs.Reserve(Progress.StoreKeys.Count);
        if (runtime.Services.Get<IAdRuntime>() is null)
            runtime.Services.Set<IAdRuntime>(settings.PlaceholderAds ? new PlaceholderAdRuntime(runtime) : new NoAdRuntime(runtime));
        // With a backend to talk to, sign-in runs in the system browser unless the host brings its own.
        if (runtime.Services.Get<IAccountBackend>() is not null && runtime.Services.Get<ISignInPlatform>() is null)
            runtime.Services.Set<ISignInPlatform>(new BrowserSignIn(() => ClientManager.Endpoints, () => runtime.Services.Get<IWebOpener>(), runtime.Services.Get<ISecretStore>()));
        Pictures.Define(runtime.Ui.Pictures);
        runtime.Ui.Look = UiKit.Look;
        // What a host's gamepad does in the game: the host reads the pad, the game says which keys it holds.
        runtime.Services.Set(PadControls.Standard);
        foreach ((_, Action<Runtime> register) in Scenes) register(runtime);
        TellThePlayerWhenSavingFails(runtime);
        OfferWalls.AccountLink.StartWallsWithSignIns();
    }

    // The store reports each time saving starts to fail; the player is told once a session, the log every time.
    private static void TellThePlayerWhenSavingFails(Runtime runtime)
    {
        bool told = false;
        runtime.Prefs.SavingFailed += _ =>
        {
            if (told) return;
            told = true;
            SaveNotice.Show(runtime);
        };
    }
}
