using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Game.Content;

/// <summary>
/// Shape and volume helpers for the spawned props. Cylinders stand on their y axis, so those that lie across the
/// way or face the runner are turned here once rather than at every use.
/// </summary>
internal static class PartKit
{
    /// <summary>
    /// Depth of the slices a moving obstacle's volume is cut into. The mover ignores a volume it already overlaps,
    /// and an oncoming obstacle closes in by up to 0.7 units between two physics steps; with a face every 0.35 units
    /// the runner always meets one ahead of it within a step, so a head-on hit is never missed.
    /// </summary>
    public const float SliceDepth = 0.35f;

    public static SceneObject Turned(this SceneObject o, float x, float y, float z)
    {
        o.LocalRotation = Mathx.Euler(x, y, z);
        return o;
    }

    public static SceneObject Box(Scene s, SceneObject parent, string name, Vector3 at, Vector3 size, Rgba c) =>
        Builder.Box(s, parent, name, at, size, c);

    public static SceneObject Sphere(Scene s, SceneObject parent, string name, Vector3 at, Vector3 size, Rgba c) =>
        Builder.Shape(s, parent, name, ShapeKind.Sphere, at, size, c);

    public static SceneObject Capsule(Scene s, SceneObject parent, string name, Vector3 at, Vector3 size, Rgba c) =>
        Builder.Shape(s, parent, name, ShapeKind.Capsule, at, size, c);

    /// <summary>An upright cylinder: <paramref name="diameter"/> across, <paramref name="height"/> tall.</summary>
    public static SceneObject Cylinder(Scene s, SceneObject parent, string name, Vector3 at, float diameter, float height, Rgba c) =>
        Builder.Shape(s, parent, name, ShapeKind.Cylinder, at, new Vector3(diameter, height, diameter), c);

    /// <summary>A cylinder lying across the way (axis along x).</summary>
    public static SceneObject CylinderX(Scene s, SceneObject parent, string name, Vector3 at, float diameter, float length, Rgba c) =>
        Cylinder(s, parent, name, at, diameter, length, c).Turned(0f, 0f, 90f);

    /// <summary>A cylinder facing the runner (axis along z): discs, wheels seen from the front.</summary>
    public static SceneObject CylinderZ(Scene s, SceneObject parent, string name, Vector3 at, float diameter, float length, Rgba c) =>
        Cylinder(s, parent, name, at, diameter, length, c).Turned(90f, 0f, 0f);

    public static BoxVolume Solid(SceneObject o, Vector3 size, Vector3 center)
    {
        BoxVolume v = o.AddComponent<BoxVolume>();
        v.Size = size;
        v.Center = center;
        return v;
    }

    public static BoxVolume Trigger(SceneObject o, Vector3 size, Vector3 center)
    {
        BoxVolume v = Solid(o, size, center);
        v.IsTrigger = true;
        return v;
    }

    /// <summary>A solid volume cut along z into slices no deeper than <see cref="SliceDepth"/>.</summary>
    public static void SlicedSolid(SceneObject o, Vector3 size, Vector3 center)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(size.Z / SliceDepth));
        float depth = size.Z / n;
        float front = center.Z - size.Z / 2;
        for (int i = 0; i < n; i++)
            Solid(o, new Vector3(size.X, size.Y, depth), new Vector3(center.X, center.Y, front + depth * (i + 0.5f)));
    }

    /// <summary>An empty object that only places its children.</summary>
    public static SceneObject Pivot(Scene s, SceneObject parent, string name, Vector3 at) => Builder.Part(s, parent, name, at);

    /// <summary>
    /// A shape that draws nothing, for objects whose components listen for coming into and leaving the view:
    /// the engine tells only objects that have a shape of their own.
    /// </summary>
    public static Shape ViewBounds(SceneObject o, Vector3 size, Vector3 offset)
    {
        Shape shape = o.AddComponent<Shape>();
        shape.Kind = ShapeKind.Box;
        shape.Size = size;
        shape.Offset = offset;
        shape.Color = PropColors.Invisible;
        return shape;
    }

    /// <summary>The box around every shape below <paramref name="root"/>, in the root's space (the root is unplaced while building).</summary>
    public static Aabb ChildBounds(SceneObject root)
    {
        var shapes = new List<Shape>();
        foreach (SceneObject c in root.Children) c.GetComponentsInChildren(shapes);
        // Lane markers are never drawn.
        shapes.RemoveAll(static sh => sh.Owner.GetComponent<laneBusy>() is not null);
        if (shapes.Count == 0) return new Aabb(Vector3.Zero, Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        // Corner by corner: the engine's own shape bounds round turned shapes up to a sphere.
        foreach (Shape sh in shapes)
        {
            Vector3 half = sh.Size * 0.5f;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                Vector3 p = sh.Owner.TransformPoint(sh.Offset + corner);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return new Aabb(min, max);
    }
}
