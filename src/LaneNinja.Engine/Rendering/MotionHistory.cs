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

    private long step;

    /// <summary>Physics steps recorded so far.</summary>
    public long Steps => step;

    internal void BeforeStep(Scene scene)
    {
        step++;
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            o.motion.BeforePosition = o.LocalPosition;
            o.motion.BeforeRotation = o.LocalRotation;
            o.motion.BeforeScale = o.LocalScale;
            o.motion.Step = step;
            o.motion.Moved = false;
        }
    }

    internal void AfterStep(Scene scene)
    {
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            // Made during the step: it has no earlier place to come from.
            if (o.motion.Step != step) continue;
            Vector3 p = o.LocalPosition;
            Quaternion r = o.LocalRotation;
            Vector3 s = o.LocalScale;
            o.motion.Moved = (p != o.motion.BeforePosition || r != o.motion.BeforeRotation || s != o.motion.BeforeScale) &&
                             Vector3.DistanceSquared(p, o.motion.BeforePosition) <= MaxStepTravel * MaxStepTravel;
            o.motion.AfterPosition = p;
            o.motion.AfterRotation = r;
            o.motion.AfterScale = s;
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
        ref readonly StepMotion m = ref o.motion;
        if (!m.Moved || m.Step != step) return;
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
internal struct StepMotion
{
    public long Step;
    public bool Moved;
    public Vector3 BeforePosition, AfterPosition, BeforeScale, AfterScale;
    public Quaternion BeforeRotation, AfterRotation;
}
