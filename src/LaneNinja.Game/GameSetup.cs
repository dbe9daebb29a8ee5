using LaneNinja.Engine;
using LaneNinja.Game.Content;

namespace LaneNinja.Game;

/// <summary>Registers the game's scenes and templates with an engine.</summary>
public static class GameSetup
{
    public static void Install(Runtime runtime, GameSettings? settings = null)
    {
        runtime.Services.Set(settings ?? new GameSettings());
        GameplayScene.Register(runtime);
    }
}
