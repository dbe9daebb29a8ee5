using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// How a camera's view is lit, as the window draws it: a sun or a moon, the light of the sky from above and of the
/// ground from below, the sky itself with its disc, stars and hills, the fog it fades into, how bright the scene's
/// lamps (<see cref="PointLight"/>) shine, and a rim light that lifts figures off what is behind them. A scene
/// describes its own (the run's levels each have one); a camera without one is seen in this class's defaults.
/// </summary>
public sealed class SceneLight
{
    /// <summary>The direction toward the light that shades surfaces (the sun, or the moon).</summary>
    public Vector3 ToLight { get; init; } = Vector3.Normalize(new Vector3(0.45f, 0.85f, -0.4f));

    public Rgba LightColor { get; init; } = new(173, 163, 148);

    /// <summary>Light from the sky, on faces turned up, and from the ground, on faces turned down.</summary>
    public Rgba SkyAmbient { get; init; } = new(84, 103, 119);
    public Rgba GroundAmbient { get; init; } = new(77, 69, 66);

    /// <summary>The sky straight up and at the horizon.</summary>
    public Rgba Zenith { get; init; } = new(120, 180, 230);
    public Rgba Horizon { get; init; } = new(190, 211, 225);

    /// <summary>Where the fog begins and where it hides everything, in units from the eye; its colour.</summary>
    public float FogStart { get; init; } = 90f;
    public float FogEnd { get; init; } = 300f;
    public Rgba Fog { get; init; } = new(190, 211, 225);

    /// <summary>The disc in the sky (sun or moon): the direction it is seen in, its colour, its size (the cosine of its
    /// radius, nearer 1 is smaller) and the glow around it (0 none).</summary>
    public Vector3 ToDisc { get; init; } = Vector3.Normalize(new Vector3(0.42f, 0.2f, 1f));
    public Rgba DiscColor { get; init; } = new(255, 245, 219);
    public float DiscSize { get; init; } = 0.9986f;
    public float DiscGlow { get; init; } = 0.16f;
    public Rgba GlowColor { get; init; } = new(255, 219, 158);

    /// <summary>How many stars show, 0 to 1.</summary>
    public float Stars { get; init; }

    /// <summary>The two ranges of hills around the horizon, far and near.</summary>
    public Rgba FarHills { get; init; } = new(152, 185, 215);
    public Rgba NearHills { get; init; } = new(133, 161, 173);

    /// <summary>Light along the edges of figures as the camera sees them, and how strong it is.</summary>
    public Rgba Rim { get; init; } = new(255, 255, 255);
    public float RimStrength { get; init; }

    /// <summary>How bright the lamps shine, 0 (not lit) to 1 and above.</summary>
    public float Lamps { get; init; }

    /// <summary>The look of a view that describes none: a clear day.</summary>
    public static SceneLight Default { get; } = new();
}
