/*
 * Holds a box as two corners and answers the physics world's overlap, containment and ray queries.
 * The corners are stored as given, so a negative half extent leaves Min above Max. Overlaps and
 * Contains compare strictly: touching faces do not count, which lets Raycast accept an origin
 * lying on a face.
 */
using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>Axis-aligned box in world space.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public bool Overlaps(in Aabb o) =>
        Min.X < o.Max.X && Max.X > o.Min.X &&
        Min.Y < o.Max.Y && Max.Y > o.Min.Y &&
        Min.Z < o.Max.Z && Max.Z > o.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y && p.Z > Min.Z && p.Z < Max.Z;

    public Aabb Offset(Vector3 d) => new(Min + d, Max + d);

    /// <summary>Distance along the ray to the box's near face; false when missed or when the ray starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (Contains(origin)) return false;
        float tmin = 0f, tmax = maxDistance;
        int axisHit = -1;
        float sign = 0f;
        // Narrows tmin..tmax to the stretch of ray inside each slab in turn. For a box from 0 to
        // 1, origin (-2, 0.5, 0.5) and direction +X, X gives 2..3: distance 2, normal (-1, 0, 0).
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? origin.X : a == 1 ? origin.Y : origin.Z;
            float d = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
            float lo = a == 0 ? Min.X : a == 1 ? Min.Y : Min.Z;
            float hi = a == 0 ? Max.X : a == 1 ? Max.Y : Max.Z;
            // Parallel to this slab, the ray cannot enter it from outside, and dividing by d would
            // overflow.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // A ray that starts on a face and points into the box hits that face at distance 0.
            if (t1 > tmin || (axisHit < 0 && t1 >= tmin)) { tmin = t1; axisHit = a; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No entry face was found, as when a ray leaves from the far face: t1 is negative and t2
        // is 0.
        if (axisHit < 0) return false;
        distance = tmin;
        normal = axisHit == 0 ? new Vector3(sign, 0, 0) : axisHit == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
