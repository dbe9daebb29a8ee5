using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>Small helpers that put shapes and volumes together into scene objects.</summary>
internal static class Builder
{
    public static SceneObject Part(Scene scene, SceneObject? parent, string name, Vector3 localPosition)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A drawn shape, centred at <paramref name="center"/> in the parent's space.</summary>
    public static SceneObject Shape(Scene scene, SceneObject parent, string name, ShapeKind kind, Vector3 center, Vector3 size, Rgba color)
    {
        SceneObject o = Part(scene, parent, name, center);
        Shape s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Size = size;
        s.Color = color;
        return o;
    }

    public static SceneObject Box(Scene scene, SceneObject parent, string name, Vector3 center, Vector3 size, Rgba color) =>
        Shape(scene, parent, name, ShapeKind.Box, center, size, color);

    /// <summary>A drawn box that also stands in the way: solid, with a tag the probes and contacts read.</summary>
    public static SceneObject SolidBox(Scene scene, SceneObject parent, string name, Vector3 center, Vector3 size, Rgba color, string tag)
    {
        SceneObject o = Box(scene, parent, name, center, size, color);
        o.Tag = tag;
        o.AddComponent<BoxVolume>().Size = size;
        return o;
    }
}
