namespace LaneNinja.Engine;

public enum ShapeKind
{
    Box,
    Cylinder,
    Sphere,
    Capsule,
    /// <summary>A character made of the parts <see cref="Shape.Figure"/> describes, posed from its animation.</summary>
    Figure,
}
