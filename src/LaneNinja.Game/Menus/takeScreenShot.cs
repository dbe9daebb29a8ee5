using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Menus;

/// <summary>
/// Developer screenshots at a fixed phone size: G takes one, S starts one a second until the scene ends. Only
/// with the developer setting on: a player's stray key must not fill the disk.
/// </summary>
public sealed class takeScreenShot : Component
{
    public const int PhoneWidth = 640;
    public const int PhoneHeight = 1136;

    public bool takeScreenShots;
    public string resolution = "";

    protected override void Update()
    {
        if (Runtime.Services.Get<GameSettings>() is not { DeveloperKeys: true }) return;
        if (Input.GetKeyDown(Key.G)) ScreeShorts();
        if (Input.GetKeyDown(Key.S) && !takeScreenShots)
        {
            takeScreenShots = true;
            InvokeRepeating(nameof(ScreeShorts), 2f, 1f);
        }
    }

    public void ScreeShorts()
    {
        IScreenCapture? capture = Runtime.Services.Get<IScreenCapture>();
        capture?.SetWindowSize(PhoneWidth, PhoneHeight);
        ScreenInfo screen = Runtime.Screen;
        resolution = screen.Width.ToString(CultureInfo.InvariantCulture) + "X" + screen.Height.ToString(CultureInfo.InvariantCulture);
        int number = StoreKeys.Number.Read(Prefs);
        string name = "ScreenShot-" + resolution + "-" + number.ToString(CultureInfo.InvariantCulture) + ".png";
        string? saved = capture?.Save(name);
        Log.Info(saved is null ? $"screenshot {name}: no screen to capture" : $"screenshot saved: {saved}");
        StoreKeys.Number.Add(Prefs, 1);
    }
}
