using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Remembers where each object stood before and after the latest physics step, so a window can draw motion
/// between the last two physics states instead of jumping by whole steps (50 steps in 60 frames leave one frame
/// in six without any). Only drawing reads it: the simulation and everything it reports stay as they are.
/// Off (null on the runtime) unless a host that draws turns it on.
/// </summary>
public sealed class MotionHistory
{
    /// <summary>A step that carries an object further than this moved it by placing it, not by motion: no
    /// sweep across the gap is drawn.</summary>
    public const float MaxStepTravel = 5f;

    private const int PruneEvery = 256;

    // Kept here rather than on the objects, so that objects cost nothing more when nothing draws them.
    private readonly Dictionary<SceneObject, StepMotion> byObject = new();
    private readonly List<(SceneObject Object, StepMotion Motion)> stepping = new();
    private long step;

    /// <summary>Physics steps recorded so far.</summary>
    public long Steps => step;

    internal void BeforeStep(Scene scene)
    {
        step++;
        stepping.Clear();
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!byObject.TryGetValue(o, out StepMotion? m)) byObject.Add(o, m = new StepMotion());
            m.BeforePosition = o.LocalPosition;
            m.BeforeRotation = o.LocalRotation;
            m.BeforeScale = o.LocalScale;
            m.Step = step;
            m.Moved = false;
            stepping.Add((o, m));
        }
        if (step % PruneEvery == 0)
        {
            // Objects gone from the scene were not seen in this step.
            foreach ((SceneObject o, StepMotion m) in byObject)
                if (m.Step != step) byObject.Remove(o);
        }
    }

    /// <summary>An object taken up again after leaving the scene starts with no motion behind it.</summary>
    internal void Forget(SceneObject o) => byObject.Remove(o);

    internal void AfterStep()
    {
        // Objects made during the step are not in the list: they have no earlier place to come from.
        foreach ((SceneObject o, StepMotion m) in stepping)
        {
            Vector3 p = o.LocalPosition;
            Quaternion r = o.LocalRotation;
            Vector3 s = o.LocalScale;
            m.Moved = (p != m.BeforePosition || r != m.BeforeRotation || s != m.BeforeScale) &&
                      Vector3.DistanceSquared(p, m.BeforePosition) <= MaxStepTravel * MaxStepTravel;
            m.AfterPosition = p;
            m.AfterRotation = r;
            m.AfterScale = s;
        }
    }

    /// <summary>
    /// The object's local transform as drawn at <paramref name="fraction"/> of the way from its place before the
    /// latest step to its place after it: the step's own motion is wound back by the part of the step not yet
    /// due, and whatever else moved the object since (frame updates) is kept on top.
    /// </summary>
    public void Local(SceneObject o, float fraction, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = o.LocalPosition;
        rotation = o.LocalRotation;
        scale = o.LocalScale;
        if (!byObject.TryGetValue(o, out StepMotion? m) || !m.Moved || m.Step != step) return;
        float back = 1f - Math.Clamp(fraction, 0f, 1f);
        if (back <= 0f) return;
        position -= (m.AfterPosition - m.BeforePosition) * back;
        scale -= (m.AfterScale - m.BeforeScale) * back;
        if (m.BeforeRotation != m.AfterRotation)
        {
            // What frame updates turned on top of the step's result is kept.
            Quaternion since = Quaternion.Inverse(m.AfterRotation) * rotation;
            rotation = Quaternion.Normalize(Quaternion.Slerp(m.BeforeRotation, m.AfterRotation, 1f - back) * since);
        }
    }

    /// <summary>The object's world position and rotation as drawn, composed the way the engine composes transforms.</summary>
    public void World(SceneObject o, float fraction, out Vector3 position, out Quaternion rotation)
    {
        Local(o, fraction, out position, out rotation, out Vector3 scale);
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
        {
            Local(p, fraction, out Vector3 pp, out Quaternion pr, out Vector3 ps);
            position = Vector3.Transform(position * ps, pr) + pp;
            rotation = pr * rotation;
            scale *= ps;
        }
    }
}

/// <summary>An object's local transform around the latest physics step.</summary>
internal sealed class StepMotion
{
    public long Step;
    public bool Moved;
    public Vector3 BeforePosition, AfterPosition, BeforeScale, AfterScale;
    public Quaternion BeforeRotation, AfterRotation;
}
