using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// A lamp: light that pools around a point of its object and fades to nothing at <see cref="Range"/>. How bright
/// the lamps are is up to the view's <see cref="SceneLight.Lamps"/>; the window lights with the nearest few.
/// </summary>
public sealed class PointLight : Component
{
    public Rgba Color { get; set; } = new(255, 214, 150);

    /// <summary>Units from its centre at which its light is gone.</summary>
    public float Range { get; set; } = 10f;

    public float Intensity { get; set; } = 1f;

    /// <summary>Where the light sits, in its object's space.</summary>
    public Vector3 Offset { get; set; }
}
