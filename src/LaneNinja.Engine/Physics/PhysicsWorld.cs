using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Volumes, layers with a collision matrix, ray casts, the mover's sweeps and trigger enter/exit.
/// Triggers are only tested between a moving object (one with a <see cref="Body"/> or a character mover)
/// and everything else, which keeps a step's work proportional to the few movers, not to the whole world.
/// Every query looks only at the volumes near it, through a <see cref="SpatialGrid"/> along the way, and
/// visits them in the order they were registered, so results are the same as testing every volume in turn.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Eps = 1e-4f;

    /// <summary>Queries look this much further than they need, so rounding never leaves a volume out.</summary>
    private const float QueryPad = 0.1f;

    private readonly Runtime runtime;
    private readonly List<Collider> colliders = new();
    private readonly SpatialGrid grid = new();
    private readonly List<Collider> moved = new(256);
    private readonly List<Collider> candidates = new(128);
    private readonly List<SceneObject> movingRoots = new();
    private readonly List<Collider> movingScratch = new(32);
    private readonly List<MoverHit> queuedHits = new();
    private readonly List<(Collider A, Collider B)> enters = new();
    private readonly List<(Collider A, Collider B)> exits = new();
    // The comparers are asked for here, so that .NET makes them with the world: it makes a type's default
    // comparer the first time one is needed, which for these is the first frame a pair of volumes is seen
    // touching twice, or the first exit.
    private readonly Dictionary<int, Collider> byId = new(EqualityComparer<int>.Default);
    private readonly bool[] ignore = new bool[32 * 32];
    private HashSet<long> current = new(64, EqualityComparer<long>.Default);
    private HashSet<long> previous = new(64, EqualityComparer<long>.Default);
    private int nextId = 1;
    private bool compactNeeded;
    // Made with the world, not the first time a volume goes (see Scene's componentGone).
    private readonly Predicate<Collider> colliderGone = static c => c.IsDestroyed;
    private readonly Predicate<SceneObject> rootGone = static o => o.IsDestroyed;

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    public int ColliderCount => colliders.Count;

    /// <summary>
    /// Off, every query reads every volume: the plain pass the broad phase must always agree with, kept as a
    /// switch so that the two can be compared on any scene.
    /// </summary>
    public bool UseBroadPhase { get; set; } = true;

    public void IgnoreLayerCollision(int a, int b, bool ignoreIt = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        ignore[a * 32 + b] = ignoreIt;
        ignore[b * 32 + a] = ignoreIt;
    }

    public bool LayersCollide(int a, int b) => !ignore[(a & 31) * 32 + (b & 31)];

    internal void Register(Collider c)
    {
        c.id = nextId++;
        c.registered = true;
        colliders.Add(c);
        byId[c.id] = c;
        // A step's enters, exits and mover hits pair a moving object with volumes it touches: with one of each per
        // volume in the world they have room for what a step can bring, made here, as volumes come, rather than
        // when a crowd of contacts first happens in an otherwise quiet frame.
        enters.EnsureCapacity(colliders.Count);
        exits.EnsureCapacity(colliders.Count);
        queuedHits.EnsureCapacity(colliders.Count);
        QueueMove(c);
        if (c is CharacterMover) AddMovingRoot(c.Owner);
    }

    /// <summary>The volume's bounds changed: its place in the grid is brought up to date before the next query.</summary>
    internal void QueueMove(Collider c)
    {
        if (c.queuedMove) return;
        c.queuedMove = true;
        moved.Add(c);
    }

    private void UpdateMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            Collider c = moved[i];
            c.queuedMove = false;
            if (c.registered && !c.IsDestroyed) grid.Place(c, c.Bounds);
        }
        moved.Clear();
    }

    /// <summary>
    /// Every volume whose bounds may touch <paramref name="region"/>, in registration order (which is also the
    /// order of the full list). Too large a region takes the full list.
    /// </summary>
    private List<Collider> Near(in Aabb region)
    {
        if (moved.Count > 0) UpdateMoved();
        if (!UseBroadPhase) return All();
        candidates.Clear();
        var padded = new Aabb(region.Min - new Vector3(QueryPad), region.Max + new Vector3(QueryPad));
        if (!grid.Collect(padded, candidates, colliders.Count))
        {
            candidates.Clear();
            candidates.AddRange(colliders);
            return candidates;
        }
        SortById(candidates);
        return candidates;
    }

    private static void SortById(List<Collider> list)
    {
        // Insertion sort: the lists are short and mostly in order already.
        for (int i = 1; i < list.Count; i++)
        {
            Collider c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].id > c.id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    internal void RegisterBody(SceneObject owner) => AddMovingRoot(owner);

    private void AddMovingRoot(SceneObject o)
    {
        if (!movingRoots.Contains(o)) movingRoots.Add(o);
    }

    internal void Unregister(Component c)
    {
        if (c is Collider col)
        {
            byId.Remove(col.id);
            col.registered = false;
            grid.Remove(col);
            compactNeeded = true;
        }
    }

    /// <summary>Nearest live volume along the ray. A ray that starts inside a volume does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ~0, bool hitTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Vector3 dir = direction / len;
        float best = float.MaxValue;
        bool found = false;
        Vector3 end = origin + dir * maxDistance;
        List<Collider> near = float.IsFinite(end.X + end.Y + end.Z)
            ? Near(new Aabb(Vector3.Min(origin, end), Vector3.Max(origin, end)))
            : All();
        for (int i = 0; i < near.Count; i++)
        {
            Collider c = near[i];
            if (!c.IsLive || (!hitTriggers && c.IsTrigger) || (layerMask & (1 << (c.Layer & 31))) == 0) continue;
            if (!c.Bounds.Raycast(origin, dir, maxDistance, out float d, out Vector3 n) || d >= best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = d, Point = origin + dir * d, Normal = n };
        }
        return found;
    }

    /// <summary>Clamps a move of <paramref name="b"/> along one axis against solid volumes; returns the blocker.</summary>
    internal Collider? SweepAxis(CharacterMover mover, Aabb b, int axis, ref float d)
    {
        Collider? blocker = null;
        int layer = mover.Layer;
        // Everything the move can reach: the box stretched along the axis by the move and the contact skin.
        Vector3 lo = b.Min, hi = b.Max;
        float reach = MathF.Abs(d) + CharacterMover.Skin;
        CharacterMover.Set(ref lo, axis, CharacterMover.Get(lo, axis) - reach);
        CharacterMover.Set(ref hi, axis, CharacterMover.Get(hi, axis) + reach);
        List<Collider> near = Near(new Aabb(lo, hi));
        for (int i = 0; i < near.Count; i++)
        {
            Collider c = near[i];
            if (c == mover || c.IsTrigger || !c.IsLive || !LayersCollide(layer, c.Layer)) continue;
            if (c.Owner == mover.Owner) continue;
            Aabb cb = c.Bounds;
            if (!OverlapsOnOtherAxes(b, cb, axis)) continue;
            if (d > 0)
            {
                float gap = CharacterMover.Get(cb.Min, axis) - CharacterMover.Get(b.Max, axis);
                if (gap >= -CharacterMover.Skin && gap < d) { d = MathF.Max(gap, 0f); blocker = c; }
            }
            else
            {
                float gap = CharacterMover.Get(cb.Max, axis) - CharacterMover.Get(b.Min, axis);
                if (gap <= CharacterMover.Skin && gap > d) { d = MathF.Min(gap, 0f); blocker = c; }
            }
        }
        return blocker;
    }

    private static bool OverlapsOnOtherAxes(in Aabb a, in Aabb b, int axis)
    {
        if (axis != 0 && !(a.Min.X < b.Max.X - Eps && a.Max.X > b.Min.X + Eps)) return false;
        if (axis != 1 && !(a.Min.Y < b.Max.Y - Eps && a.Max.Y > b.Min.Y + Eps)) return false;
        if (axis != 2 && !(a.Min.Z < b.Max.Z - Eps && a.Max.Z > b.Min.Z + Eps)) return false;
        return true;
    }

    internal void QueueMoverHit(in MoverHit hit) => queuedHits.Add(hit);

    /// <summary>
    /// Solid volumes the mover already overlaps when it starts a move (something that moved into it between
    /// steps) are reported as hits too: otherwise the sweeps, which only stop at faces ahead, would let the
    /// mover pass through them unnoticed.
    /// </summary>
    internal void QueueOverlapHits(CharacterMover mover, in Aabb b, Vector3 motion)
    {
        int layer = mover.Layer;
        List<Collider> near = Near(b);
        for (int i = 0; i < near.Count; i++)
        {
            Collider c = near[i];
            if (c == mover || c.IsTrigger || !c.IsLive || c.Owner == mover.Owner || !LayersCollide(layer, c.Layer)) continue;
            Aabb cb = c.Bounds;
            if (!OverlapsOnOtherAxes(b, cb, -1)) continue;
            Vector3 normal = motion.LengthSquared() > 0f ? -Vector3.Normalize(motion) : Vector3.UnitY;
            QueueMoverHit(new MoverHit(mover, c, b.Center, normal, motion));
        }
    }

    /// <summary>End of a physics step: the movers' hits, then trigger enter/exit.</summary>
    internal void Step()
    {
        IntegrateBodies(GameClock.FixedSeconds);
        DispatchMoverHits();
        DetectTriggers();
        if (compactNeeded)
        {
            compactNeeded = false;
            colliders.RemoveAll(colliderGone);
            movingRoots.RemoveAll(rootGone);
        }
    }

    private void IntegrateBodies(float dt)
    {
        for (int i = 0; i < movingRoots.Count; i++)
        {
            SceneObject root = movingRoots[i];
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            Body? b = root.GetComponent<Body>();
            if (b is not null && !b.IsKinematic) b.Integrate(dt);
        }
    }

    private void DispatchMoverHits()
    {
        for (int i = 0; i < queuedHits.Count; i++)
        {
            MoverHit hit = queuedHits[i];
            SceneObject owner = hit.Mover.Owner;
            if (owner.IsDestroyed || hit.Collider.IsDestroyed) continue;
            IReadOnlyList<Component> comps = owner.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                Component c = comps[k];
                if (!c.IsActiveAndEnabled || !c.startCalled) continue;
                runtime.Probe?.CallbackStarting();
                try { c.OnMoverHit(hit); }
                catch (Exception e) { runtime.ReportError($"{c.GetType().Name}.OnMoverHit on '{owner.Name}'", e); }
                runtime.Probe?.CallbackEnded(c, "OnMoverHit");
            }
        }
        queuedHits.Clear();
    }

    private void DetectTriggers()
    {
        (previous, current) = (current, previous);
        current.Clear();
        enters.Clear();
        exits.Clear();
        for (int r = 0; r < movingRoots.Count; r++)
        {
            SceneObject root = movingRoots[r];
            if (!root.ActiveInHierarchy) continue;
            movingScratch.Clear();
            root.GetComponentsInChildren(movingScratch);
            // One look at the grid for the whole moving object (the box around its live volumes) serves each of
            // its volumes: a superset of what each would find, in the same order.
            List<Collider>? near = NearAll(movingScratch);
            if (near is null) continue;
            SceneObject top = Top(root);
            for (int k = 0; k < movingScratch.Count; k++)
            {
                Collider a = movingScratch[k];
                if (!a.IsLive) continue;
                Aabb ab = a.Bounds;
                for (int i = 0; i < near.Count; i++)
                {
                    Collider b = near[i];
                    if (b == a || !b.IsLive || (!a.IsTrigger && !b.IsTrigger)) continue;
                    if (!LayersCollide(a.Layer, b.Layer)) continue;
                    if (Top(b.Owner) == top) continue;
                    if (!ab.Overlaps(b.Bounds)) continue;
                    long key = Key(a.id, b.id);
                    if (!current.Add(key)) continue;
                    if (!previous.Contains(key)) enters.Add((a, b));
                }
            }
        }
        foreach (long key in previous)
        {
            if (current.Contains(key)) continue;
            if (byId.TryGetValue((int)(key >> 32), out Collider? a) && byId.TryGetValue((int)key, out Collider? b)
                && !a.Owner.IsDestroyed && !b.Owner.IsDestroyed)
                exits.Add((a, b));
        }
        foreach (var (a, b) in enters)
        {
            SendTrigger(a, b, enter: true);
            SendTrigger(b, a, enter: true);
        }
        foreach (var (a, b) in exits)
        {
            SendTrigger(a, b, enter: false);
            SendTrigger(b, a, enter: false);
        }
    }

    private List<Collider> All()
    {
        candidates.Clear();
        candidates.AddRange(colliders);
        return candidates;
    }

    private static SceneObject Top(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    /// <summary>What may touch any of the live volumes in the list; null when none is live.</summary>
    private List<Collider>? NearAll(List<Collider> volumes)
    {
        bool any = false;
        Vector3 lo = default, hi = default;
        for (int k = 0; k < volumes.Count; k++)
        {
            Collider a = volumes[k];
            if (!a.IsLive) continue;
            Aabb ab = a.Bounds;
            Vector3 min = Vector3.Min(ab.Min, ab.Max), max = Vector3.Max(ab.Min, ab.Max);
            if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return All();
            lo = any ? Vector3.Min(lo, min) : min;
            hi = any ? Vector3.Max(hi, max) : max;
            any = true;
        }
        return any ? Near(new Aabb(lo, hi)) : null;
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void SendTrigger(Collider to, Collider other, bool enter)
    {
        if (to.Owner.IsDestroyed) return;
        IReadOnlyList<Component> comps = to.Owner.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            Component c = comps[k];
            if (!c.IsActiveAndEnabled || !c.startCalled) continue;
            runtime.Probe?.CallbackStarting();
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                runtime.ReportError($"{c.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{to.Owner.Name}'", e);
            }
            runtime.Probe?.CallbackEnded(c, enter ? "OnTriggerEnter" : "OnTriggerExit");
        }
    }
}
