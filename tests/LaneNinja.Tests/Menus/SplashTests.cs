/*
 * Checks both ways out of the splash scene. Each test loads the scene through Splash(), then steps
 * the game and reads which scene is current.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Tests.Hud;

namespace LaneNinja.Tests.Menus;

/// <summary>The splash: the logo fades in; the menu opens after a second or at once on a click.</summary>
public sealed class SplashTests
{
    private static RunHarness Splash()
    {
        RunHarness f = RunHarness.Menu();
        f.Runtime.LoadSceneNow("splash");
        f.Frame();
        return f;
    }

    [Fact]
    public void Without_a_click_the_menu_opens_after_a_second_with_the_logo_fading_in()
    {
        using RunHarness f = Splash();
        UiText logo = f.Named("logo").GetComponent<UiText>()!;
        byte first = logo.Color.A;
        // Splash() has already run one frame, so the checks fall at frames 31 and 66. At the first
        // one the alpha must lie strictly between its starting value and 255, which shows the fade
        // is still under way.
        f.Frames(30);
        Assert.Equal("splash", f.Scene.Name);
        Assert.True(logo.Color.A > first);
        Assert.True(logo.Color.A < 255);
        f.Frames(35);
        Assert.Equal("Mainmenu", f.Scene.Name);
    }

    [Fact]
    public void A_click_opens_the_menu_at_once()
    {
        using RunHarness f = Splash();
        f.PressAt(new Vector2(100, 100));
        Assert.Equal("Mainmenu", f.Scene.Name);
    }
}
