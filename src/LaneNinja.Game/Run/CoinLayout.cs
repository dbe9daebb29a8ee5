using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// Keeps a coin group fair to follow. Coin groups and obstacle groups are laid by separate spawners, so a trail
/// may run into an obstacle; wherever it does, its coins show the way past it: an arc over something to jump, a
/// dip under a banner to roll under, a rise from a jump pad over the block behind it. Coins never stand inside a
/// block nobody can get onto, nor in the lane of something charging down it: those are taken out.
/// The group fits itself around the obstacles already laid when it starts, and each obstacle group laid later
/// (<see cref="CoinClearance"/>) has the trails it meets fit themselves again.
/// </summary>
public sealed class CoinLayout : Component
{
    /// <summary>How far along the way an arc over a hurdle reaches before and after it, and how high it rises.</summary>
    public const float ArcReach = 9f;
    public const float ArcHeight = 2.2f;

    /// <summary>Anything lower than this is jumped; a part whose underside is higher than <see cref="DuckAbove"/> is rolled under.</summary>
    public const float JumpBelow = 1.3f;
    public const float DuckAbove = 0.9f;

    /// <summary>A coin dipping under a banner sits this high (its centre, above the ground) and leans into the dip this far.</summary>
    public const float DipHeight = 0.55f;
    public const float DipReach = 3.2f;

    /// <summary>A coin over a block sits this far above its top; a pad launches toward a block up to this far behind it.</summary>
    public const float OverTop = 1.0f;
    public const float PadReach = 12f;
    public const float DescentReach = 9f;

    /// <summary>
    /// No coin of a trail lies less than this far before where the runner meets something oncoming in its lane: a
    /// second of running, time to see it and leave the lane.
    /// </summary>
    public const float LureMargin = 25f;

    /// <summary>
    /// A trail steps aside this far before a block nobody can get onto, so that the lane change it asks for is done
    /// before the block, and comes back this far (<see cref="BlockMargin"/>) after it.
    /// </summary>
    public const float ShiftLead = 7f;

    /// <summary>Coins clear a block nobody can get onto by this much along the way.</summary>
    public const float BlockMargin = 1.5f;

    /// <summary>How far a coin reaches to either side of its centre, and along the way.</summary>
    public const float CoinRadius = 0.45f;

    /// <summary>The coins of the group, as the group laid them.</summary>
    public SceneObject[] coins = Array.Empty<SceneObject>();

    /// <summary>The lanes' lines across the way, where a coin may step aside to.</summary>
    public float[] lanes = Array.Empty<float>();

    private Vector3[] laid = Array.Empty<Vector3>();
    private float fromZ, toZ;

    private readonly List<Collider> parts = new();
    private readonly List<Part> near = new();

    private enum Kind { Jump, Duck, Block, Pad, Oncoming }

    private readonly record struct Part(Kind Kind, Aabb Box, float Meet = 0f);

    protected override void Start()
    {
        laid = new Vector3[coins.Length];
        fromZ = float.MaxValue;
        toZ = float.MinValue;
        for (int i = 0; i < coins.Length; i++)
        {
            laid[i] = coins[i].LocalPosition;
            fromZ = MathF.Min(fromZ, laid[i].Z);
            toZ = MathF.Max(toZ, laid[i].Z);
        }
        Fit();
    }

    /// <summary>
    /// Has every coin group still ahead of the runner fit itself again, now that <paramref name="obstacles"/> has been
    /// laid: something oncoming in it reaches every coin between it and the runner.
    /// </summary>
    public static void FitAround(SceneObject obstacles)
    {
        float runnerZ = RunnerZ();
        IReadOnlyList<SceneObject> roots = obstacles.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (root.IsDestroyed || root.GetComponent<CoinLayout>() is not { laid.Length: > 0 } layout) continue;
            if (root.Position.Z + layout.toZ < runnerZ) continue;
            layout.Fit();
        }
    }

    /// <summary>Lays every coin still waiting to be collected from where the group first put it, around the obstacles near it now.</summary>
    public void Fit()
    {
        if (laid.Length == 0) return;
        GatherNear();
        float runnerZ = RunnerZ();
        Vector3 origin = Owner.Position;
        // The lane the last coin stepped aside to, so that the coins around one obstacle keep to one side of it.
        float aside = float.NaN;
        for (int i = 0; i < coins.Length; i++)
        {
            SceneObject coin = coins[i];
            // A collected coin has given up its pickup box and is on its way to the counter.
            if (coin.IsDestroyed || coin.GetComponent<coinControl>() is not { box: not null }) continue;
            Vector3 home = laid[i];
            Vector3 at = origin + home;
            if (Place(at, runnerZ, out float y))
            {
                coin.LocalPosition = new Vector3(home.X, y - origin.Y, home.Z);
                aside = float.NaN;
            }
            else if (StepAside(at, runnerZ, aside, out float x, out y))
            {
                // Where the trail's lane is blocked, it goes round through a free lane beside it.
                coin.LocalPosition = new Vector3(x - origin.X, y - origin.Y, home.Z);
                aside = x;
            }
            else
            {
                Destroy(coin);
            }
        }
    }

    /// <summary>
    /// A lane beside the coin's own where a coin blocked at <paramref name="at"/> may stand instead: the one the coin
    /// before it took, if free, else a free one beside both (the left one first), so the runner following the trail
    /// never has to cross two lanes at once.
    /// </summary>
    private bool StepAside(Vector3 at, float runnerZ, float previous, out float x, out float y)
    {
        x = at.X;
        y = at.Y;
        if (!float.IsNaN(previous) && Place(at with { X = previous }, runnerZ, out y))
        {
            x = previous;
            return true;
        }
        foreach (float lane in lanes)
        {
            if (!Beside(lane, at.X) || (!float.IsNaN(previous) && lane != previous && !Beside(lane, previous))) continue;
            if (!Place(at with { X = lane }, runnerZ, out y)) continue;
            x = lane;
            return true;
        }
        y = at.Y;
        return false;
    }

    /// <summary>True for the lanes next to <paramref name="x"/>, not for its own nor for one two lanes off.</summary>
    private bool Beside(float lane, float x)
    {
        float gap = MathF.Abs(lane - x);
        return gap > CoinRadius && gap < LaneGap() * 1.5f;
    }

    private float LaneGap()
    {
        float gap = float.MaxValue;
        for (int i = 1; i < lanes.Length; i++) gap = MathF.Min(gap, MathF.Abs(lanes[i] - lanes[i - 1]));
        return gap == float.MaxValue ? 0f : gap;
    }

    /// <summary>
    /// Where a coin laid at <paramref name="at"/> should stand (its height <paramref name="y"/> above the ground), or
    /// false when it is better taken out.
    /// </summary>
    private bool Place(Vector3 at, float runnerZ, out float y)
    {
        float lift = 0f;
        float dip = float.MaxValue;
        for (int p = 0; p < near.Count; p++)
        {
            Part part = near[p];
            Aabb b = part.Box;
            if (at.X + CoinRadius <= b.Min.X || at.X - CoinRadius >= b.Max.X) continue;
            float z = at.Z;
            switch (part.Kind)
            {
                case Kind.Oncoming:
                    // It comes down this lane toward the runner: no coin stands where it passes before the runner
                    // gets there, nor just before where the two meet, where a trail would lead the runner into it.
                    if (z > part.Meet - LureMargin && z < b.Max.Z + BlockMargin) { y = 0f; return false; }
                    break;
                case Kind.Jump:
                {
                    float dz = (z - (b.Min.Z + b.Max.Z) * 0.5f) / ArcReach;
                    if (MathF.Abs(dz) < 1f) lift = MathF.Max(lift, b.Max.Y + CoinRadius + ArcHeight * (1f - dz * dz) - at.Y);
                    break;
                }
                case Kind.Duck:
                {
                    float dz = MathF.Max(0f, MathF.Max(b.Min.Z - z, z - b.Max.Z) - CoinRadius);
                    if (dz < DipReach) dip = MathF.Min(dip, at.Y + (DipHeight - at.Y) * 0.5f * (1f + MathF.Cos(MathF.PI * dz / DipReach)));
                    break;
                }
                case Kind.Block:
                {
                    float over = b.Max.Y + OverTop - at.Y;
                    if (PadBefore(b, out float padZ) && z > padZ - CoinRadius && z < b.Max.Z + DescentReach)
                    {
                        float rise = z < b.Min.Z ? MathF.Sin(MathF.PI * 0.5f * Math.Clamp((z - padZ) / (b.Min.Z - padZ), 0f, 1f))
                            : z <= b.Max.Z ? 1f
                            : MathF.Cos(MathF.PI * 0.5f * (z - b.Max.Z) / DescentReach);
                        lift = MathF.Max(lift, over * rise);
                    }
                    else if (z > b.Min.Z - ShiftLead && z < b.Max.Z + BlockMargin)
                    {
                        y = 0f;
                        return false;
                    }
                    break;
                }
            }
        }
        y = dip < float.MaxValue ? dip : at.Y + lift;
        return true;
    }

    /// <summary>A jump pad in the block's lane, in front of it and near enough to carry the runner over it.</summary>
    private bool PadBefore(in Aabb block, out float padZ)
    {
        for (int p = 0; p < near.Count; p++)
        {
            Part pad = near[p];
            if (pad.Kind != Kind.Pad) continue;
            float cx = (pad.Box.Min.X + pad.Box.Max.X) * 0.5f;
            if (cx <= block.Min.X || cx >= block.Max.X) continue;
            if (pad.Box.Max.Z > block.Min.Z || pad.Box.Min.Z < block.Min.Z - PadReach) continue;
            padZ = pad.Box.Min.Z;
            return true;
        }
        padZ = 0f;
        return false;
    }

    /// <summary>The parts of every obstacle group laid along the stretch this group reaches, and those coming toward it.</summary>
    private void GatherNear()
    {
        near.Clear();
        float origin = Owner.Position.Z;
        float from = origin + fromZ - ArcReach - PadReach, to = origin + toZ + ArcReach;
        float runnerZ = RunnerZ();
        // Units a second, as the runner's own step works it out.
        PlayerController? runner = Runner();
        float runnerSpeed = runner is null ? 20f : 10f * runner.speed * runner.speed * GameClock.FixedSeconds;
        IReadOnlyList<SceneObject> roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (root.IsDestroyed || !root.ActiveInHierarchy || root.GetComponent<CoinClearance>() is null) continue;
            parts.Clear();
            root.GetComponentsInChildren(parts);
            foreach (Collider c in parts)
            {
                if (!c.IsLive) continue;
                SceneObject o = c.Owner;
                Aabb b = c.Bounds;
                Kind kind;
                if (Oncoming(o)) kind = Kind.Oncoming;
                else if (c.IsTrigger)
                {
                    // Barrels and pots are smashed by running into them: better jumped.
                    if (o.TagContains("Barrel") || o.TagContains("Pots")) kind = Kind.Jump;
                    else if (o.TagContains("DoubleJump")) kind = Kind.Pad;
                    else continue;
                }
                else if (!o.TagContains("Obstacle")) continue;
                else if (b.Min.Y >= DuckAbove) kind = Kind.Duck;
                else if (b.Max.Y <= JumpBelow) kind = Kind.Jump;
                else kind = Kind.Block;
                float meet = kind == Kind.Oncoming ? Meeting(o, b.Min.Z, runnerZ, runnerSpeed) : 0f;
                // Something oncoming reaches the coins between it and where it meets the runner; the rest only their own stretch.
                bool reaches = kind == Kind.Oncoming ? b.Min.Z > runnerZ && origin + fromZ < b.Max.Z + BlockMargin && origin + toZ > meet - LureMargin
                    : b.Max.Z > from && b.Min.Z < to;
                if (reaches) near.Add(new Part(kind, b, meet));
            }
        }
        parts.Clear();
    }

    private static PlayerController? Runner() => GameController.Static?.PlayerPosition?.GetComponent<PlayerController>();

    /// <summary>Where the runner is now: its own position, which the physics steps' copy catches up with only at the next step.</summary>
    private static float RunnerZ() => Runner()?.Owner.Position.Z ?? PlayerController.thisPosition.Z;

    private static bool Oncoming(SceneObject o) => OwnSpeed(o) > 0f;

    /// <summary>How fast an obstacle comes toward the runner (a cart from the moment it is seen, which is well before it is met).</summary>
    private static float OwnSpeed(SceneObject o)
    {
        for (SceneObject? s = o; s is not null; s = s.Parent)
        {
            if (s.GetComponent<ObstacleMoving>() is not null) return ObstacleMoving.Speed;
            if (s.GetComponent<ObstacleMoving_Cart>() is not null) return ObstacleMoving_Cart.Speed;
        }
        return 0f;
    }

    /// <summary>Where the runner, running at <paramref name="runnerSpeed"/>, meets an obstacle whose near face is at <paramref name="nearZ"/>.</summary>
    private static float Meeting(SceneObject o, float nearZ, float runnerZ, float runnerSpeed)
    {
        float own = OwnSpeed(o);
        return nearZ - (nearZ - runnerZ) * own / (own + MathF.Max(runnerSpeed, 1f));
    }
}
