using System.Numerics;
using LaneNinja.Desktop.Window;
using LaneNinja.Engine;

namespace LaneNinja.Tests;

/// <summary>
/// The world as the window draws it, in pixels of a screen of the test's size (y from the top): boxes and the way's
/// lanes projected through the game's camera, the world's bend ("_Offset") applied as the window's shader applies
/// it, to be set against the interface's rectangles.
/// </summary>
internal static class ScreenProjection
{
    /// <summary>A world point where the window draws it, bent as the window bends the world; false behind the camera.</summary>
    public static bool Point(Camera camera, Vector3 world, Vector2 offset, int width, int height, out Vector2 pixel)
    {
        float dz = MathF.Max(0f, world.Z - camera.Owner.Position.Z);
        Vector2 bend = offset * WorldRenderer.BendK * dz * dz;
        return camera.ScreenPoint(world + new Vector3(bend.X, bend.Y, 0f), width, height, out pixel);
    }

    /// <summary>The screen rectangle around a world box (unbent: the things near the runner), or null when part of it is behind the camera.</summary>
    public static UiRect? Box(Camera camera, Aabb box, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            if (!camera.ScreenPoint(p, width, height, out Vector2 s)) return null;
            minX = MathF.Min(minX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X);
            maxY = MathF.Max(maxY, s.Y);
        }
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>
    /// The lanes' surface from <paramref name="fromZ"/> to <paramref name="toZ"/> across x from <paramref name="left"/>
    /// to <paramref name="right"/> at height <paramref name="y"/>, as screen quads a unit of way long: across the way
    /// the bend moves every point alike, so each slice stays a straight-edged, convex quad.
    /// </summary>
    public static List<Vector2[]> Lanes(Camera camera, float left, float right, float y, float fromZ, float toZ, Vector2 offset, int width, int height)
    {
        var quads = new List<Vector2[]>();
        for (float z = fromZ; z < toZ - 1e-3f; z += 1f)
        {
            float z1 = MathF.Min(z + 1f, toZ);
            var q = new Vector2[4];
            if (Point(camera, new Vector3(left, y, z), offset, width, height, out q[0])
                && Point(camera, new Vector3(right, y, z), offset, width, height, out q[1])
                && Point(camera, new Vector3(right, y, z1), offset, width, height, out q[2])
                && Point(camera, new Vector3(left, y, z1), offset, width, height, out q[3]))
                quads.Add(q);
        }
        return quads;
    }

    /// <summary>Whether a convex quad and a rectangle share any area (separating axes: the rectangle's two and the quad's four).</summary>
    public static bool Overlaps(Vector2[] quad, UiRect r)
    {
        Span<Vector2> box = [new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom)];
        Span<Vector2> axes = stackalloc Vector2[6];
        axes[0] = Vector2.UnitX;
        axes[1] = Vector2.UnitY;
        for (int i = 0; i < 4; i++)
        {
            Vector2 e = quad[(i + 1) % 4] - quad[i];
            axes[2 + i] = new Vector2(-e.Y, e.X);
        }
        foreach (Vector2 axis in axes)
        {
            if (axis == Vector2.Zero) continue;
            (float a0, float a1) = Extent(quad, axis);
            (float b0, float b1) = Extent(box, axis);
            if (a1 <= b0 || b1 <= a0) return false;
        }
        return true;
    }

    private static (float, float) Extent(ReadOnlySpan<Vector2> points, Vector2 axis)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (Vector2 p in points)
        {
            float d = Vector2.Dot(p, axis);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return (lo, hi);
    }
}
