using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>Chooses a figure's routine by name and poses it from the animation controller that drives it.</summary>
internal static class FigurePainter
{
    private const float DefaultRunClip = 0.6f;

    // Figures are drawn one at a time on the main thread, so one probe serves them all.
    private static readonly PartExtent Probe = new();

    public static bool Knows(string figure) => figure is "ninja" or "chaser";

    /// <summary>Builds the figure: feet at <c>offset.y - size.y / 2</c>, <c>size.y</c> tall, facing the owner's +z.
    /// A pose that would dip below that ground is lifted onto it, so limbs never sink into the way.</summary>
    public static void Paint(IPartSink sink, string figure, Vector3 size, Vector3 offset, in Matrix4x4 owner, Rgba color,
        in AnimationSample anim, double time)
    {
        bool ninja = figure == "ninja";
        if (!ninja && figure != "chaser") return;
        FigurePose pose = ninja
            ? NinjaFigure.Pose(anim.State, anim.T, anim.RunPhase, time)
            : ChaserFigure.Pose(anim.State, anim.T, anim.RunPhase);
        Proportions body = ninja ? NinjaFigure.Body : ChaserFigure.Body;

        Probe.Reset();
        Build(Probe, ninja, Skeleton.Solve(body, pose, Matrix4x4.Identity), pose, color, time, tails: false);
        float lift = MathF.Max(0f, -Probe.MinY);

        float h = size.Y;
        Matrix4x4 root = Matrix4x4.CreateTranslation(0f, lift, 0f) * Matrix4x4.CreateScale(h) *
                         Matrix4x4.CreateTranslation(offset.X, offset.Y - h * 0.5f, offset.Z) * owner;
        Build(sink, ninja, Skeleton.Solve(body, pose, root), pose, color, time);
    }

    private static void Build(IPartSink sink, bool ninja, in Skeleton k, in FigurePose pose, Rgba color, double time, bool tails = true)
    {
        if (ninja) NinjaFigure.Draw(sink, k, pose, color, time, tails);
        else ChaserFigure.Draw(sink, k, color);
    }

    /// <summary>Reads the pose inputs from the controller on <paramref name="owner"/> or its nearest parent that has one.</summary>
    public static AnimationSample Sample(SceneObject owner, double time)
    {
        AnimationController? anim = null;
        for (SceneObject? o = owner; o is not null && anim is null; o = o.Parent) anim = o.GetComponent<AnimationController>();
        if (anim is null) return new AnimationSample("Run", PoseMath.Frac(time / DefaultRunClip), PoseMath.Frac(time / DefaultRunClip));

        AnimationStateDef state;
        try
        {
            state = anim.CurrentState;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            // A controller without a graph (or with an empty one) has no state to show: keep running.
            return new AnimationSample("Run", PoseMath.Frac(time / DefaultRunClip), PoseMath.Frac(time / DefaultRunClip));
        }
        float run = anim.ClipLength("Run");
        if (run <= 0f) run = DefaultRunClip;
        float normalized = anim.NormalizedTime;
        float t = state.Loop ? PoseMath.Frac(normalized) : PoseMath.Clamp01(normalized);
        return new AnimationSample(state.Name, t, PoseMath.Frac(time / run));
    }
}

/// <summary>What a figure's pose is made from: the state's short name, its normalised time, and the run phase.</summary>
internal readonly record struct AnimationSample(string State, float T, float RunPhase);
