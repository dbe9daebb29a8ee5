using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Content;

/// <summary>
/// The three levels: the same way of two alternating worlds at three times of day, each in its own light. The day
/// is lit from high behind the runner under a clear sky; at dusk a low sun ahead sets everything against the light,
/// with long shadows, a warm rim on every edge and the first lamps on; the night has a moon, stars, lit windows, and
/// lamps and lanterns throwing pools of light on the way, with a cool rim that keeps the dark-suited runner standing
/// out from the dark road.
/// </summary>
public static class Themes
{
    public static readonly Theme Day = new("GamePlay", "DAY", "bright sky, clear view", new Rgba(64, 150, 210),
        new SceneLight
        {
            ToLight = Vector3.Normalize(new Vector3(0.35f, 0.9f, -0.3f)),
            LightColor = new Rgba(196, 188, 170),
            SkyAmbient = new Rgba(106, 130, 160),
            GroundAmbient = new Rgba(92, 84, 72),
            Zenith = new Rgba(78, 146, 222),
            Horizon = new Rgba(196, 222, 242),
            Fog = new Rgba(196, 222, 242),
            FogStart = 90f,
            FogEnd = 300f,
            ToDisc = Vector3.Normalize(new Vector3(0.3f, 0.55f, 1f)),
            DiscGlow = 0.2f,
            FarHills = new Rgba(150, 188, 214),
            NearHills = new Rgba(112, 158, 146),
            RimStrength = 0.12f,
        },
        new Dressing());

    public static readonly Theme Dusk = new("cityGameplay", "DUSK", "low sun, long shadows", new Rgba(210, 120, 70),
        new SceneLight
        {
            ToLight = Vector3.Normalize(new Vector3(0.3f, 0.24f, 1f)),
            LightColor = new Rgba(255, 164, 94),
            SkyAmbient = new Rgba(124, 100, 142),
            GroundAmbient = new Rgba(118, 76, 60),
            Zenith = new Rgba(56, 54, 116),
            Horizon = new Rgba(250, 152, 90),
            Fog = new Rgba(226, 136, 98),
            FogStart = 70f,
            FogEnd = 240f,
            ToDisc = Vector3.Normalize(new Vector3(0.17f, 0.065f, 1f)),
            DiscColor = new Rgba(255, 228, 166),
            DiscSize = 0.9972f,
            DiscGlow = 0.6f,
            GlowColor = new Rgba(255, 146, 78),
            FarHills = new Rgba(156, 94, 112),
            NearHills = new Rgba(98, 62, 86),
            Rim = new Rgba(255, 176, 108),
            RimStrength = 0.75f,
            Lamps = 0.6f,
        },
        new Dressing
        {
            LitWindow = new Rgba(255, 196, 118),
            WindowGlow = 0.7f,
            DarkWindow = new Rgba(110, 92, 112),
            WindowsLit = 0.45f,
            LampGlass = new Rgba(255, 214, 150),
            LanternGlass = new Rgba(255, 190, 110),
            LampGlow = 0.8f,
            Lamp = new LampLight(new Rgba(255, 190, 120), 11f, 1.1f),
            Lantern = new LampLight(new Rgba(255, 170, 90), 8f, 1.1f),
            PathLanterns = true,
            CoinGlow = 0.15f,
        });

    public static readonly Theme Night = new("NightGameplay", "NIGHT", "dark and misty, lanterns lit", new Rgba(60, 60, 130),
        new SceneLight
        {
            ToLight = Vector3.Normalize(new Vector3(-0.35f, 0.75f, 0.35f)),
            LightColor = new Rgba(62, 76, 122),
            SkyAmbient = new Rgba(30, 38, 72),
            GroundAmbient = new Rgba(16, 16, 26),
            Zenith = new Rgba(8, 12, 34),
            Horizon = new Rgba(30, 38, 72),
            Fog = new Rgba(24, 30, 58),
            FogStart = 40f,
            FogEnd = 170f,
            ToDisc = Vector3.Normalize(new Vector3(-0.24f, 0.1f, 1f)),
            DiscColor = new Rgba(232, 236, 255),
            DiscSize = 0.99935f,
            DiscGlow = 0.25f,
            GlowColor = new Rgba(120, 140, 200),
            Stars = 1f,
            FarHills = new Rgba(28, 34, 64),
            NearHills = new Rgba(17, 21, 40),
            Rim = new Rgba(150, 200, 255),
            RimStrength = 0.95f,
            Lamps = 1f,
        },
        new Dressing
        {
            LitWindow = new Rgba(255, 206, 120),
            WindowGlow = 1f,
            DarkWindow = new Rgba(30, 32, 48),
            WindowsLit = 0.6f,
            LampGlass = new Rgba(255, 228, 172),
            LanternGlass = new Rgba(255, 184, 100),
            LampGlow = 1f,
            Lamp = new LampLight(new Rgba(255, 196, 128), 11f, 2.4f),
            Lantern = new LampLight(new Rgba(255, 160, 80), 8f, 2f),
            PathLanterns = true,
            CoinGlow = 0.35f,
        });

    public static readonly Theme[] All = [Day, Dusk, Night];

    /// <summary>The theme of a level by the name the level buttons record; the day for none or an unknown name.</summary>
    public static Theme For(string? level)
    {
        foreach (Theme t in All)
            if (string.Equals(t.Level, level, StringComparison.Ordinal)) return t;
        return Day;
    }

    /// <summary>The theme of the level last chosen in the scene's runtime: the run scene and the way it lays are dressed for it.</summary>
    public static Theme In(Scene scene) => For(levelSelection.LevelNameIn(scene.Runtime));
}
