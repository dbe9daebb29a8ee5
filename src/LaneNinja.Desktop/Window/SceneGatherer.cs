using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Walks a scene's active objects once a frame and turns what they show into the frame's instances and lamps:
/// shapes where they stand between the last two physics states, striped surfaces cell by cell, figures part by
/// part with a shadow on the ground under them. What the view cannot show is left out here.
/// </summary>
internal sealed class SceneGatherer : IPartSink
{
    private const float ShadowReach = 12f;
    private static readonly Rgba ShadowColor = new(12, 14, 24, 110);

    // A shadow is drawn long, away from a light lower than this over the horizon (its rise, y of the direction),
    // up to this many times the figure's height.
    private const float LowLight = 0.6f;
    private const float LongestShadow = 1.8f;

    private const int StripeCells = 8;

    private readonly ViewCulling culling;
    private readonly InstanceBatches batches;
    private readonly LampSet lamps;

    // Per frame.
    private SceneLight light = SceneLight.Default;
    private MotionHistory? motion;
    private float stepFraction;
    private bool figureBent;

    public SceneGatherer(ViewCulling culling, InstanceBatches batches, LampSet lamps)
    {
        this.culling = culling;
        this.batches = batches;
        this.lamps = lamps;
    }

    /// <summary>Adds the scene's visible shapes to the batches and, when the view's lamps are lit, its lamps to
    /// the lamp set; <paramref name="motion"/> (when there is one) places them at <paramref name="stepFraction"/>.</summary>
    public void Gather(Scene scene, SceneLight light, MotionHistory? motion, float stepFraction)
    {
        this.light = light;
        this.motion = motion;
        this.stepFraction = stepFraction;
        IReadOnlyList<SceneObject> objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            IReadOnlyList<Component> components = o.Components;
            bool placed = false;
            Matrix4x4 owner = default;
            for (int c = 0; c < components.Count; c++)
            {
                Component component = components[c];
                if (!component.Enabled || component.IsDestroyed) continue;
                if (component is Shape s)
                {
                    if (!placed)
                    {
                        owner = WorldMatrix(o);
                        placed = true;
                    }
                    GatherShape(s, owner);
                }
                else if (component is PointLight lamp && light.Lamps > 0f)
                {
                    if (!placed)
                    {
                        owner = WorldMatrix(o);
                        placed = true;
                    }
                    lamps.Add(lamp, owner);
                }
            }
        }
        this.motion = null;
        this.light = SceneLight.Default;
    }

    private void GatherShape(Shape s, in Matrix4x4 owner)
    {
        bool bent = !s.Unbent;
        if (s.Kind == ShapeKind.Figure && s.Figure is { } figure)
        {
            GatherFigure(s, figure, owner, bent);
            return;
        }
        Matrix4x4 placement = Matrix4x4.CreateTranslation(s.Offset) * owner;
        if (!culling.Visible(Matrix4x4.CreateScale(s.Size) * placement, bent)) return;
        // A figure with nothing to draw still shows where it stands.
        ShapeKind kind = s.Kind == ShapeKind.Figure ? ShapeKind.Capsule : s.Kind;
        if (kind == ShapeKind.Box && s.Texture == Shape.Stripes)
        {
            Stripes(s, placement, bent);
            return;
        }
        batches.Add(kind, s.Size, placement, s.Color, s.Glow, bent);
    }

    /// <summary>
    /// A striped surface (banners, water, belts), its stripes scrolled by the shape's texture offset: the box is
    /// cut into cells along its longest side, coloured light and dark in turn.
    /// </summary>
    private void Stripes(Shape s, in Matrix4x4 placement, bool bent)
    {
        Vector3 size = s.Size;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Z >= size.Y ? 2 : 1;
        float length = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
        float phase = (s.TextureOffset.X + s.TextureOffset.Y) * 2f;
        float whole = MathF.Floor(phase);
        float f = phase - whole;
        Rgba dark = s.Color.Scale(0.72f);
        for (int k = -1; k < StripeCells; k++)
        {
            float a = MathF.Max(0f, (k + f) / StripeCells);
            float b = MathF.Min(1f, (k + 1 + f) / StripeCells);
            if (b <= a) continue;
            float mid = ((a + b) * 0.5f - 0.5f) * length;
            Vector3 cellSize = size;
            Vector3 at = Vector3.Zero;
            if (axis == 0) { cellSize.X = (b - a) * length; at.X = mid; }
            else if (axis == 1) { cellSize.Y = (b - a) * length; at.Y = mid; }
            else { cellSize.Z = (b - a) * length; at.Z = mid; }
            bool lightCell = ((k + (int)whole) & 1) == 0;
            batches.Add(ShapeKind.Box, cellSize, Matrix4x4.CreateTranslation(at) * placement, lightCell ? s.Color : dark, s.Glow, bent);
        }
    }

    private void GatherFigure(Shape s, Figure figure, in Matrix4x4 owner, bool bent)
    {
        // Poses reach beyond the standing box (a runner lying on its back is as long as it is tall).
        Vector3 centre = Vector3.Transform(s.Offset, owner);
        float reach = s.Size.Y * MaxScale(owner);
        var box = new Aabb(centre - new Vector3(reach), centre + new Vector3(reach));
        if (!culling.Visible(box, bent)) return;
        figureBent = bent;
        double time = s.Runtime.Clock.Time;
        AnimationSample anim = Figure.Sample(s.Owner, time);
        figure.Paint(this, s.Size, s.Offset, owner, s.Color, anim, time);
        GroundShadow(s, owner, bent);
    }

    /// <summary>A soft dark patch on whatever solid lies under a figure, smaller and fainter the higher it is,
    /// so a jump reads as a jump.</summary>
    private void GroundShadow(Shape s, in Matrix4x4 owner, bool bent)
    {
        Vector3 feet = Vector3.Transform(s.Offset - new Vector3(0f, s.Size.Y * 0.5f, 0f), owner);
        float scale = MaxScale(owner);
        Vector3 from = feet + new Vector3(0f, 0.3f * s.Size.Y * scale, 0f);
        if (!s.Runtime.Physics.Raycast(from, -Vector3.UnitY, ShadowReach, out RaycastHit hit, hitTriggers: false)) return;
        float height = MathF.Max(0f, feet.Y - hit.Point.Y);
        float fade = 1f - MathF.Min(1f, height / ShadowReach);
        float width = MathF.Max(s.Size.X, s.Size.Z) * scale * (0.55f + 0.45f * fade);
        // Under a low light the shadow reaches away from it along the ground, a figure's height or two.
        Vector3 toLight = Vector3.Normalize(light.ToLight);
        var away = new Vector2(-toLight.X, -toLight.Z);
        float length = 0f;
        if (toLight.Y < LowLight && away.LengthSquared() > 1e-6f)
        {
            float tall = s.Size.Y * scale;
            length = MathF.Min(tall * away.Length() / MathF.Max(toLight.Y, 0.05f), tall * LongestShadow) * fade;
            away = Vector2.Normalize(away);
        }
        Matrix4x4 at = Matrix4x4.CreateRotationY(length > 0f ? MathF.Atan2(away.X, away.Y) : 0f)
            * Matrix4x4.CreateTranslation(hit.Point.X + away.X * length * 0.5f, hit.Point.Y + 0.03f, hit.Point.Z + away.Y * length * 0.5f);
        // Spread over a longer patch, the same shade is fainter.
        float spread = width * 0.8f / (width * 0.8f + length);
        byte alpha = (byte)(ShadowColor.A * fade * (0.45f + 0.55f * spread));
        batches.Add(ShapeKind.Cylinder, new Vector3(width, 0.01f, width * 0.8f + length), at, ShadowColor.WithAlpha(alpha), 0f, bent);
    }

    // Figures take the rim light: it keeps them standing out from whatever is behind them.
    void IPartSink.Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow) =>
        batches.Add(kind, size, Matrix4x4.CreateTranslation(centre) * frame, color, glow, figureBent, rim: 1f);

    /// <summary>The object's local-to-world matrix (row vectors) as drawn, composed the way the engine composes transforms.</summary>
    private Matrix4x4 WorldMatrix(SceneObject o)
    {
        Matrix4x4 m = Local(o);
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent) m *= Local(p);
        return m;
    }

    private Matrix4x4 Local(SceneObject o)
    {
        Vector3 position, s;
        Quaternion rotation;
        if (motion is null)
        {
            position = o.LocalPosition;
            rotation = o.LocalRotation;
            s = o.LocalScale;
        }
        else
        {
            motion.Local(o, stepFraction, out position, out rotation, out s);
        }
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = position;
        return m;
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}
