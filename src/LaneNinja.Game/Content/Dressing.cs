using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// What a level's light changes on the way itself: whether the windows, street lamps and lanterns are lit, the lamps'
/// pools of light, extra lanterns along the forest path after dark, and how much the coins catch the eye.
/// </summary>
public sealed record Dressing
{
    /// <summary>A lit window's colour and glow, an unlit one's colour, and the share of windows lit.</summary>
    public Rgba LitWindow { get; init; } = new(255, 214, 140);
    public float WindowGlow { get; init; }
    public Rgba DarkWindow { get; init; } = new(140, 178, 205);
    public float WindowsLit { get; init; }

    /// <summary>The street lamps' and stone lanterns' glass: its colour and glow.</summary>
    public Rgba LampGlass { get; init; } = new(214, 214, 206);
    public Rgba LanternGlass { get; init; } = new(222, 206, 170);
    public float LampGlow { get; init; }

    /// <summary>The light a lamp throws (no pools when null), and a lantern's.</summary>
    public LampLight? Lamp { get; init; }
    public LampLight? Lantern { get; init; }

    /// <summary>Hanging lanterns along the forest path and under its gates.</summary>
    public bool PathLanterns { get; init; }

    public float CoinGlow { get; init; }
}

/// <summary>The pool of light around a lamp: its colour, how far it reaches, how bright it is.</summary>
public sealed record LampLight(Rgba Color, float Range, float Intensity);
