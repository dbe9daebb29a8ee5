namespace LaneNinja.Engine;

public enum ShapeKind
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    /// <summary>Drawn by host code chosen by <see cref="Shape.Figure"/> (characters posed from their animation).</summary>
    Figure,
}
