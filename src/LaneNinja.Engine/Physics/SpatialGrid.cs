using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// The broad phase: volumes filed by the squares of a uniform grid on the ground plane (x and z; a runner's
/// world is wide and long but low). Squares are hashed into a fixed table of buckets, so the grid covers an
/// endless way without ever growing; two far-apart squares that share a bucket only cost a box test.
/// Volumes too large for a handful of squares, or with bounds that are not finite, are kept on a list that
/// every query looks at.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 8f;
    private const int BucketBits = 12;
    private const int BucketMask = (1 << BucketBits) - 1;
    private const int MaxCellsPerVolume = 48;

    /// <summary>A query spanning more squares than this reads the full list instead.</summary>
    private const int MaxCellsPerQuery = 256;

    private const float CoordLimit = 1e6f;

    private struct Node
    {
        public Collider Volume;
        public int Next;
    }

    // Each bucket is a chain of nodes in one array, with spent nodes kept on a free chain: once the world has
    // been as full as it gets, filing and moving volumes allocates nothing.
    private readonly int[] heads = new int[1 << BucketBits];
    private Node[] nodes = new Node[1024];
    private int nodeCount;
    private int freeNode = -1;
    private readonly List<Collider> oversize = new();
    private int stamp;

    public SpatialGrid() => Array.Fill(heads, -1);

    /// <summary>Files the volume under its current bounds, moving it only when its squares changed.</summary>
    public void Place(Collider c, in Aabb bounds)
    {
        bool fits = CellRange(bounds, out int x0, out int z0, out int x1, out int z1)
            && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerVolume;
        if (c.inGrid)
        {
            if (fits && !c.oversize && x0 == c.cellMinX && z0 == c.cellMinZ && x1 == c.cellMaxX && z1 == c.cellMaxZ) return;
            if (!fits && c.oversize) return;
            Remove(c);
        }
        c.inGrid = true;
        if (!fits)
        {
            c.oversize = true;
            oversize.Add(c);
            return;
        }
        c.oversize = false;
        c.cellMinX = x0;
        c.cellMinZ = z0;
        c.cellMaxX = x1;
        c.cellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                Link(Bucket(x, z), c);
    }

    private void Link(int bucket, Collider c)
    {
        int n;
        if (freeNode >= 0)
        {
            n = freeNode;
            freeNode = nodes[n].Next;
        }
        else
        {
            if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            n = nodeCount++;
        }
        nodes[n].Volume = c;
        nodes[n].Next = heads[bucket];
        heads[bucket] = n;
    }

    private void Unlink(int bucket, Collider c)
    {
        int prev = -1;
        for (int n = heads[bucket]; n >= 0; prev = n, n = nodes[n].Next)
        {
            if (nodes[n].Volume != c) continue;
            if (prev < 0) heads[bucket] = nodes[n].Next;
            else nodes[prev].Next = nodes[n].Next;
            nodes[n].Volume = null!;
            nodes[n].Next = freeNode;
            freeNode = n;
            return;
        }
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversize)
        {
            SwapRemove(oversize, c);
            c.oversize = false;
            return;
        }
        for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            for (int z = c.cellMinZ; z <= c.cellMaxZ; z++)
                Unlink(Bucket(x, z), c);
    }

    /// <summary>
    /// Adds each volume filed under a square the region touches, once, in no particular order. False when the
    /// region is too large or not finite: the caller should then read every volume.
    /// </summary>
    public bool Collect(in Aabb region, List<Collider> into, int totalVolumes)
    {
        if (!CellRange(region, out int x0, out int z0, out int x1, out int z1)) return false;
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerQuery || cells > totalVolumes) return false;
        if (stamp == int.MaxValue) ResetStamps();
        int s = ++stamp;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int n = heads[Bucket(x, z)]; n >= 0; n = nodes[n].Next)
                {
                    Collider c = nodes[n].Volume;
                    if (c.queryStamp == s) continue;
                    // The bucket may also hold volumes of far squares that hash alike.
                    if (c.cellMaxX < x0 || c.cellMinX > x1 || c.cellMaxZ < z0 || c.cellMinZ > z1) continue;
                    c.queryStamp = s;
                    into.Add(c);
                }
            }
        }
        for (int i = 0; i < oversize.Count; i++)
        {
            Collider c = oversize[i];
            if (c.queryStamp == s) continue;
            c.queryStamp = s;
            into.Add(c);
        }
        return true;
    }

    private void ResetStamps()
    {
        for (int n = 0; n < nodeCount; n++)
            if (nodes[n].Volume is not null) nodes[n].Volume.queryStamp = 0;
        foreach (Collider c in oversize) c.queryStamp = 0;
        stamp = 0;
    }

    /// <summary>The squares covered by the box (taken the right way round even when its corners are swapped).</summary>
    private static bool CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
    {
        Vector3 lo = Vector3.Min(b.Min, b.Max), hi = Vector3.Max(b.Min, b.Max);
        x0 = z0 = x1 = z1 = 0;
        if (!(lo.X > -CoordLimit && lo.Z > -CoordLimit && hi.X < CoordLimit && hi.Z < CoordLimit)) return false;
        x0 = (int)MathF.Floor(lo.X / CellSize);
        z0 = (int)MathF.Floor(lo.Z / CellSize);
        x1 = (int)MathF.Floor(hi.X / CellSize);
        z1 = (int)MathF.Floor(hi.Z / CellSize);
        return true;
    }

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & BucketMask;

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        int i = list.IndexOf(c);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
