using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>The three levels. Each is the same way of two alternating worlds, seen at another time of day.</summary>
public static class Themes
{
    public static readonly Theme Day = new("GamePlay", "DAY", "bright sky, clear view", new Rgba(64, 150, 210),
        new Rgba(126, 178, 226), new Rgba(174, 164, 148), 90f, 300f);

    public static readonly Theme Dusk = new("cityGameplay", "DUSK", "low sun, long shadows", new Rgba(210, 120, 70),
        new Rgba(236, 150, 104), new Rgba(210, 150, 110), 70f, 240f, new Rgba(250, 196, 140));

    public static readonly Theme Night = new("NightGameplay", "NIGHT", "dark and misty, lanterns lit", new Rgba(60, 60, 130),
        new Rgba(22, 26, 58), new Rgba(96, 104, 150), 40f, 170f, new Rgba(44, 50, 86));

    public static readonly Theme[] All = [Day, Dusk, Night];

    /// <summary>Shader globals the run scene sets from its theme: light colour (rgb), and fog start and end (x, y).</summary>
    public const string LightVector = "_ThemeLight";
    public const string FogVector = "_ThemeFog";
    /// <summary>The sky's colour at the horizon, which is also the colour of the fog (rgb).</summary>
    public const string HorizonVector = "_ThemeHorizon";

    /// <summary>The theme of a level by the name the level buttons record; the day for none or an unknown name.</summary>
    public static Theme For(string? level)
    {
        foreach (Theme t in All)
            if (string.Equals(t.Level, level, StringComparison.Ordinal)) return t;
        return Day;
    }
}
