/*
 * Builds the splash scene under the name given to Register: a dark canvas with a logo, and a
 * SpalshScreen component on the canvas that is handed the logo and the name of the menu scene.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using static LaneNinja.Game.Content.UiKit;

namespace LaneNinja.Game.Content;

/// <summary>The splash scene: the game's name fades in over a dark screen, then the menu opens.</summary>
public static class SplashScene
{
    public const string Name = "splash";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        SceneObject canvas = Panel(scene, null, "SplashCanvas", Vector2.Zero, Vector2.Zero, new Rgba(10, 12, 26));
        // Alpha 0 makes the logo start invisible, ready to be faded in.
        UiText logo = Text(scene, canvas, "logo", "LANENINJA", 80, HudContent.Gold with { A = 0 }, new Vector2(0, -20), new Vector2(520, 110));
        logo.Shadow = false;
        SpalshScreen splash = canvas.AddComponent<SpalshScreen>();
        splash.logo = logo;
        splash.menuScene = MenuScene.Name;
    }
}
