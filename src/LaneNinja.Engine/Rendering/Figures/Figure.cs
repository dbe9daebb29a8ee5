using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>Makes a figure's pose from its animation state at a moment of game time.</summary>
public delegate FigurePose FigurePoser(in AnimationSample anim, double time);

/// <summary>Adds a figure's loose parts (cloth that waves), which may depend on the pose and the time.</summary>
public delegate void FigureCloth(IPartSink sink, in Skeleton skeleton, in FigurePose pose, Rgba color, double time);

/// <summary>
/// A character's figure as the game describes it: proportions, the parts each bone carries, and a pose for
/// each animation state. A host only draws the parts <see cref="Paint"/> gives it, so a new character or look
/// is a new figure in the game's content, with nothing to change in the host.
/// </summary>
public sealed record Figure(string Name, Proportions Body, IReadOnlyList<FigurePart> Parts, FigurePoser Pose)
{
    private const float DefaultRunClip = 0.6f;

    // Figures are posed one at a time on each thread, so one probe a thread serves them all.
    [ThreadStatic] private static PartExtent? probe;

    /// <summary>Loose parts drawn after <see cref="Parts"/>; left out when finding the ground under the feet.</summary>
    public FigureCloth? Cloth { get; init; }

    /// <summary>Builds the figure: feet at <c>offset.y - size.y / 2</c>, <c>size.y</c> tall, facing the owner's +z.
    /// A pose that would dip below that ground is lifted onto it, so limbs never sink into the way.</summary>
    public void Paint(IPartSink sink, Vector3 size, Vector3 offset, in Matrix4x4 owner, Rgba color, in AnimationSample anim, double time)
    {
        FigurePose pose = Pose(anim, time);
        PartExtent extent = probe ??= new PartExtent();
        extent.Reset();
        Build(extent, Skeleton.Solve(Body, pose, Matrix4x4.Identity), pose, color, time, cloth: false);
        float lift = extent.Parts == 0 ? 0f : MathF.Max(0f, -extent.MinY);

        float h = size.Y;
        Matrix4x4 root = Matrix4x4.CreateTranslation(0f, lift, 0f) * Matrix4x4.CreateScale(h) *
                         Matrix4x4.CreateTranslation(offset.X, offset.Y - h * 0.5f, offset.Z) * owner;
        Build(sink, Skeleton.Solve(Body, pose, root), pose, color, time, cloth: true);
    }

    /// <summary>Gives <paramref name="sink"/> every part on the solved skeleton, and the cloth if asked.</summary>
    public void Build(IPartSink sink, in Skeleton skeleton, in FigurePose pose, Rgba color, double time, bool cloth)
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            FigurePart part = Parts[i];
            sink.Part(part.Kind, part.Size, part.Frame * skeleton.Frame(part.Bone), part.Centre, part.ColorFor(color), part.Glow);
        }
        if (cloth) Cloth?.Invoke(sink, skeleton, pose, color, time);
    }

    /// <summary>Reads the pose inputs from the controller on <paramref name="owner"/> or its nearest parent that has one.</summary>
    public static AnimationSample Sample(SceneObject owner, double time)
    {
        AnimationController? anim = null;
        for (SceneObject? o = owner; o is not null && anim is null; o = o.Parent) anim = o.GetComponent<AnimationController>();
        if (anim is null) return Running(time, DefaultRunClip);

        AnimationStateDef state;
        try
        {
            state = anim.CurrentState;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // A controller without a graph (or with an empty one) has no state to show: keep running.
            return Running(time, DefaultRunClip);
        }
        float run = anim.ClipLength("Run");
        if (!(run > 0f)) run = DefaultRunClip;
        float normalized = anim.NormalizedTime;
        float t = state.Loop ? PoseMath.Frac(normalized) : PoseMath.Clamp01(normalized);
        return new AnimationSample(state.Name, t, PoseMath.Frac(time / run));
    }

    private static AnimationSample Running(double time, float clip) =>
        new("Run", PoseMath.Frac(time / clip), PoseMath.Frac(time / clip));
}
