using System.Numerics;
using System.Runtime.InteropServices;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Draws a scene's shapes as the main camera sees them: every shape as an instance of one shared unit mesh per
/// kind, lit, fogged and bent by the world shader, then the sky into what is left. Shapes are gathered first and
/// drawn a mesh at a time, since a software GL pays far more per draw call than per triangle.
/// Needs an open window; holds GPU resources until disposed.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable, IPartSink
{
    /// <summary>How strongly "_Offset" bends the world: a vertex dz ahead of the camera moves by
    /// _Offset.xy * BendK * dz². At (18, -12) that is about 1.4 aside and 1 down at 20 units, 29 aside and 19 down
    /// at 90 where the fog begins: the way visibly swings off and drops toward the horizon.</summary>
    public const float BendK = 0.0002f;

    private const int GlFloat = 0x1406;
    private const int CullFront = 0, CullBack = 1;
    private const int InstanceVectors = 6;

    // A straight edge of length L strays from the bend's parabola by at most BendK * |_Offset| * L² / 4, about
    // 0.05 units for L = 7 at full bend: shapes reaching further ahead than that are drawn with slices about
    // that long, so they curve instead of staying straight between their two ends.
    private const float SliceLength = 7f;
    private const float SliceAbove = 8f;

    private const int CubeMesh = 0, SphereMesh = 1, CylinderMesh = 2, CapsuleMesh = 3, SlicedCylinderMesh = 4;
    private const int SlicedCubeMeshes = 5;
    private const int MeshCount = 14;

    private const float ShadowReach = 12f;
    private static readonly Rgba ShadowColor = new(12, 14, 24, 110);
    private static readonly Rgba NoCameraBackground = new(120, 180, 230);

    // A shadow is drawn long, away from a light lower than this over the horizon (its rise, y of the direction),
    // up to this many times the figure's height.
    private const float LowLight = 0.6f;
    private const float LongestShadow = 1.8f;

    // Lamps are chosen by how near they are to this point ahead of the eye: where the player looks.
    private const float LampFocusAhead = 22f;

    private readonly ShapeMeshes meshes;
    private readonly Mesh[] meshByIndex;
    // The world program without lamps and with them; the second only while a view's lamps are lit.
    private readonly WorldProgram plain;
    private readonly WorldProgram lamplit;
    private readonly Shader sky;
    private readonly int locSkyRight, locSkyUp, locSkyForward, locSkyZenith, locSkyHorizon, locSkyDisc, locSkyDiscColor, locSkyDiscSize;
    private readonly int locSkyGlow, locSkyStars, locSkyFarHills, locSkyNearHills;

    // Instances of each mesh, split by whether the shape is mirrored (that flips which faces to cull).
    private readonly Batch[] opaque = new Batch[MeshCount * 2];
    private readonly Batch[] transparent = new Batch[MeshCount * 2];
    private uint instanceBuffer;
    private int instanceCapacity;

    // Per frame.
    private Camera? camera;
    private float aspect;
    private Vector3 eye;
    private Vector2 bend;
    private bool figureBent;
    private MotionHistory? motion;
    private float stepFraction;
    private readonly Vector4[] frustum = new Vector4[6];
    private SceneLight light = SceneLight.Default;

    // The scene's lamps this frame, and the nearest ones chosen to light with.
    private Lamp[] lamps = new Lamp[64];
    private int lampCount;
    private readonly Vector4[] lampAt = new Vector4[ShaderCode.MaxLamps];
    private readonly Vector3[] lampColor = new Vector3[ShaderCode.MaxLamps];
    private readonly float[] lampScore = new float[ShaderCode.MaxLamps];

    public WorldRenderer()
    {
        plain = new WorldProgram(lamps: false);
        lamplit = new WorldProgram(lamps: true);
        sky = Raylib.LoadShaderFromMemory(ShaderCode.SkyVertex, ShaderCode.SkyFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (!plain.Compiled || !lamplit.Compiled || sky.Id == 0 || sky.Id == fallback)
        {
            UnloadShaders();
            throw new InvalidOperationException("the window's shaders did not compile (see the GL log above)");
        }
        meshes = new ShapeMeshes();
        meshByIndex =
        [
            meshes.Cube, meshes.Sphere, meshes.Cylinder, meshes.Capsule, meshes.SlicedCylinder,
            meshes.SlicedCube(0, 0), meshes.SlicedCube(0, 1), meshes.SlicedCube(0, 2),
            meshes.SlicedCube(1, 0), meshes.SlicedCube(1, 1), meshes.SlicedCube(1, 2),
            meshes.SlicedCube(2, 0), meshes.SlicedCube(2, 1), meshes.SlicedCube(2, 2),
        ];
        for (int i = 0; i < opaque.Length; i++)
        {
            opaque[i] = new Batch();
            transparent[i] = new Batch();
        }
        GrowInstanceBuffer(1024);
        // Instance vectors advance once per instance; where they are read from is set at each draw.
        foreach (Mesh m in meshByIndex)
        {
            Rlgl.EnableVertexArray(m.VaoId);
            Rlgl.EnableVertexBuffer(instanceBuffer);
            for (int k = 0; k < InstanceVectors; k++)
            {
                uint loc = (uint)(ShaderCode.InstanceLocation + k);
                Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(Instance), k * 16);
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        locSkyRight = Raylib.GetShaderLocation(sky, "uRight");
        locSkyUp = Raylib.GetShaderLocation(sky, "uUp");
        locSkyForward = Raylib.GetShaderLocation(sky, "uForward");
        locSkyZenith = Raylib.GetShaderLocation(sky, "uZenith");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "uHorizon");
        locSkyDisc = Raylib.GetShaderLocation(sky, "uDiscDir");
        locSkyDiscColor = Raylib.GetShaderLocation(sky, "uDiscColor");
        locSkyDiscSize = Raylib.GetShaderLocation(sky, "uDiscSize");
        locSkyGlow = Raylib.GetShaderLocation(sky, "uGlow");
        locSkyStars = Raylib.GetShaderLocation(sky, "uStars");
        locSkyFarHills = Raylib.GetShaderLocation(sky, "uFarHills");
        locSkyNearHills = Raylib.GetShaderLocation(sky, "uNearHills");
    }

    /// <summary>Shapes and figure parts drawn in the last frame.</summary>
    public int Instances { get; private set; }

    /// <summary>Draw calls the last frame took.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        Instances = 0;
        DrawCalls = 0;
        camera = Camera.Main(runtime.Scene);
        if (camera is null)
        {
            Raylib.ClearBackground(ToColor(NoCameraBackground));
            return;
        }
        Raylib.ClearBackground(ToColor(camera.Background));
        if (width <= 0 || height <= 0) return;
        light = camera.Light ?? SceneLight.Default;

        aspect = width / (float)height;
        // Everything is drawn where it stands between the last two physics states, the camera included.
        motion = runtime.Motion;
        stepFraction = runtime.Clock.StepFraction;
        SceneObject camObj = camera.Owner;
        Quaternion rot;
        if (motion is null)
        {
            eye = camObj.Position;
            rot = camObj.Rotation;
        }
        else
        {
            motion.World(camObj, stepFraction, out eye, out rot);
        }
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector4 offset = runtime.Shader.GetVector(LaneNinja.Game.Run.curverSetter.ShaderVector);
        bend = new Vector2(offset.X, offset.Y) * BendK;
        // The view as drawn this frame, found once instead of once per shape.
        Camera.FrustumPlanes(Matrix4x4.CreateLookAt(eye, eye + forward, up) * camera.Projection(aspect), frustum);

        lampCount = 0;
        Gather(runtime.Scene);
        Upload();
        int lit = ChooseLamps(eye + forward * LampFocusAhead);

        float fogEnd = MathF.Min(light.FogEnd > 0f ? light.FogEnd : camera.Far, camera.Far);
        float fogStart = MathF.Min(MathF.Max(light.FogStart, 0f), fogEnd * 0.45f);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        WorldProgram world = lit > 0 ? lamplit : plain;
        Rlgl.EnableShader(world.Shader.Id);
        Matrix4x4 viewProj = View(eye, right, up, forward) * Projection(camera.FieldOfView, aspect, camera.Near, camera.Far);
        Rlgl.SetUniformMatrix(world.ViewProj, viewProj);
        Vec3(world.CamPos, eye);
        Vec2(world.Bend, bend);
        Vec3(world.LightDir, Vector3.Normalize(light.ToLight));
        Vec3(world.LightColor, ToVector(light.LightColor));
        Vec3(world.SkyAmbient, ToVector(light.SkyAmbient));
        Vec3(world.GroundAmbient, ToVector(light.GroundAmbient));
        Vec3(world.Rim, ToVector(light.Rim) * light.RimStrength);
        Vec3(world.FogColor, ToVector(light.Fog));
        Vec2(world.Fog, new Vector2(fogStart, fogEnd));
        if (lit > 0)
        {
            Rlgl.SetUniform(world.LampCount, &lit, (int)ShaderUniformDataType.Int, 1);
            fixed (Vector4* at = lampAt) Rlgl.SetUniform(world.LampAt, at, (int)ShaderUniformDataType.Vec4, lit);
            fixed (Vector3* color = lampColor) Rlgl.SetUniform(world.LampColor, color, (int)ShaderUniformDataType.Vec3, lit);
        }

        int first = DrawBatches(opaque, 0);
        DrawSky(right, up, forward);
        Rlgl.EnableShader(world.Shader.Id);
        Rlgl.DisableDepthMask();
        DrawBatches(transparent, first);

        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        for (int i = 0; i < opaque.Length; i++)
        {
            opaque[i].Count = 0;
            transparent[i].Count = 0;
        }
        camera = null;
        motion = null;
        light = SceneLight.Default;
    }

    /// <summary>
    /// Picks the lamps to light with, the nearest to <paramref name="focus"/> whose light reaches into the view's
    /// range, into the uniform arrays; returns how many. None when the view's lamps are not lit.
    /// </summary>
    private int ChooseLamps(Vector3 focus)
    {
        if (light.Lamps <= 0f || lampCount == 0) return 0;
        int chosen = 0;
        for (int i = 0; i < lampCount; i++)
        {
            ref readonly Lamp l = ref lamps[i];
            float score = Vector3.Distance(l.At, focus) - l.Range;
            if (chosen == ShaderCode.MaxLamps && score >= lampScore[chosen - 1]) continue;
            // Kept in order of score: the new lamp goes in at its place, the last one drops out when full.
            int at = chosen < ShaderCode.MaxLamps ? chosen++ : chosen - 1;
            while (at > 0 && lampScore[at - 1] > score)
            {
                lampScore[at] = lampScore[at - 1];
                lampAt[at] = lampAt[at - 1];
                lampColor[at] = lampColor[at - 1];
                at--;
            }
            lampScore[at] = score;
            lampAt[at] = new Vector4(l.At, 1f / (l.Range * l.Range));
            lampColor[at] = l.Color * light.Lamps;
        }
        return chosen;
    }

    private void AddLamp(PointLight p, in Matrix4x4 owner)
    {
        if (lampCount == lamps.Length) Array.Resize(ref lamps, lamps.Length * 2);
        lamps[lampCount++] = new Lamp(Vector3.Transform(p.Offset, owner), MathF.Max(p.Range, 0.01f), ToVector(p.Color) * p.Intensity);
    }

    private void Gather(Scene scene)
    {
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
                    AddLamp(lamp, owner);
                }
            }
        }
        // Near to far for solid shapes, so hidden pixels fail the depth test before they are shaded; far to near
        // for see-through ones, so they blend over what lies behind them.
        for (int i = 0; i < transparent.Length; i++)
        {
            opaque[i].SortByKey();
            transparent[i].SortByKey();
        }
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
        if (!Visible(Matrix4x4.CreateScale(s.Size) * placement, bent)) return;
        // A figure with nothing to draw still shows where it stands.
        ShapeKind kind = s.Kind == ShapeKind.Figure ? ShapeKind.Capsule : s.Kind;
        if (kind == ShapeKind.Box && s.Texture == Shape.Stripes)
        {
            Stripes(s, placement, bent);
            return;
        }
        Add(kind, s.Size, placement, s.Color, s.Glow, bent);
    }

    private const int StripeCells = 8;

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
            Add(ShapeKind.Box, cellSize, Matrix4x4.CreateTranslation(at) * placement, lightCell ? s.Color : dark, s.Glow, bent);
        }
    }

    private void GatherFigure(Shape s, Figure figure, in Matrix4x4 owner, bool bent)
    {
        // Poses reach beyond the standing box (a runner lying on its back is as long as it is tall).
        Vector3 centre = Vector3.Transform(s.Offset, owner);
        float reach = s.Size.Y * MaxScale(owner);
        var box = new Aabb(centre - new Vector3(reach), centre + new Vector3(reach));
        if (!Visible(box, bent)) return;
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
        Add(ShapeKind.Cylinder, new Vector3(width, 0.01f, width * 0.8f + length), at, ShadowColor.WithAlpha(alpha), 0f, bent);
    }

    // Figures take the rim light: it keeps them standing out from whatever is behind them.
    void IPartSink.Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow) =>
        Add(kind, size, Matrix4x4.CreateTranslation(centre) * frame, color, glow, figureBent, rim: 1f);

    private void Add(ShapeKind kind, Vector3 size, in Matrix4x4 placement, Rgba color, float glow, bool bent, float rim = 0f)
    {
        if (color.A == 0) return;
        int mesh;
        Matrix4x4 model;
        float stretch = 0f;
        switch (kind)
        {
            case ShapeKind.Sphere:
                mesh = SphereMesh;
                model = Matrix4x4.CreateScale(size) * placement;
                break;
            case ShapeKind.Cylinder:
                model = Matrix4x4.CreateScale(size) * placement;
                mesh = bent && MathF.Abs(model.M23) > SliceAbove ? SlicedCylinderMesh : CylinderMesh;
                break;
            case ShapeKind.Capsule:
            {
                mesh = CapsuleMesh;
                float d = size.X;
                float depth = size.Z > 0f ? size.Z : d;
                if (size.Y > d && d > 0f)
                {
                    // Round ends of the capsule's own diameter, the rest of the height a straight wall.
                    model = Matrix4x4.CreateScale(d, d, depth) * placement;
                    stretch = (size.Y - d) / (2f * d);
                }
                else
                {
                    model = Matrix4x4.CreateScale(d, size.Y, depth) * placement;
                }
                break;
            }
            default:
                model = Matrix4x4.CreateScale(size) * placement;
                mesh = bent ? BoxMesh(model) : CubeMesh;
                break;
        }
        float det = model.GetDeterminant();
        if (!(MathF.Abs(det) > 1e-18f)) return;
        var instance = new Instance
        {
            Row0 = new Vector4(model.M11, model.M12, model.M13, 0f),
            Row1 = new Vector4(model.M21, model.M22, model.M23, 0f),
            Row2 = new Vector4(model.M31, model.M32, model.M33, 0f),
            Row3 = new Vector4(model.M41, model.M42, model.M43, 1f),
            Color = new Vector4(color.R, color.G, color.B, color.A) * (1f / 255f),
            Flags = new Vector4(bent ? 1f : 0f, glow, stretch, rim),
        };
        int slot = mesh * 2 + (det < 0f ? 1 : 0);
        if (color.A < 255) transparent[slot].Add(instance, -Vector3.DistanceSquared(model.Translation, eye));
        else opaque[slot].Add(instance, Vector3.DistanceSquared(model.Translation, eye));
        Instances++;
    }

    /// <summary>The cube, or a sliced one along the local axis that reaches furthest ahead in the world.</summary>
    private static int BoxMesh(in Matrix4x4 model)
    {
        float x = MathF.Abs(model.M13), y = MathF.Abs(model.M23), z = MathF.Abs(model.M33);
        int axis = z >= x && z >= y ? 2 : y >= x ? 1 : 0;
        float reach = axis == 2 ? z : axis == 1 ? y : x;
        if (reach <= SliceAbove) return CubeMesh;
        int level = 0;
        while (level + 1 < ShapeMeshes.Slices.Length && reach > ShapeMeshes.Slices[level] * SliceLength) level++;
        return SlicedCubeMeshes + level * 3 + axis;
    }

    private void Upload()
    {
        int total = 0;
        for (int i = 0; i < opaque.Length; i++) total += opaque[i].Count + transparent[i].Count;
        if (total > instanceCapacity) GrowInstanceBuffer(Math.Max(total, instanceCapacity * 2));
        int at = 0;
        at = Upload(opaque, at);
        Upload(transparent, at);
    }

    private int Upload(Batch[] batches, int at)
    {
        foreach (Batch b in batches)
        {
            if (b.Count == 0) continue;
            fixed (Instance* data = b.Items)
                Rlgl.UpdateVertexBuffer(instanceBuffer, data, b.Count * sizeof(Instance), at * sizeof(Instance));
            at += b.Count;
        }
        return at;
    }

    /// <summary>Draws each non-empty batch with one instanced call; instances were uploaded in this order from
    /// <paramref name="at"/>. Returns where the next set of batches starts.</summary>
    private int DrawBatches(Batch[] batches, int at)
    {
        for (int slot = 0; slot < batches.Length; slot++)
        {
            Batch b = batches[slot];
            if (b.Count == 0) continue;
            ref readonly Mesh mesh = ref meshByIndex[slot / 2];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(instanceBuffer);
            for (int k = 0; k < InstanceVectors; k++)
                Rlgl.SetVertexAttribute((uint)(ShaderCode.InstanceLocation + k), 4, GlFloat, false, sizeof(Instance), at * sizeof(Instance) + k * 16);
            // The view mirrors x (the game's +x is screen right while looking down +z), which turns outward faces
            // clockwise on screen: cull the front-facing ones, and the back ones of shapes mirrored once more.
            Rlgl.SetCullFace(slot % 2 == 0 ? CullFront : CullBack);
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, b.Count);
            DrawCalls++;
            at += b.Count;
        }
        return at;
    }

    private void DrawSky(Vector3 right, Vector3 up, Vector3 forward)
    {
        float tanHalf = MathF.Tan(camera!.FieldOfView * Mathx.Deg2Rad * 0.5f);
        Rlgl.EnableShader(sky.Id);
        Vec3(locSkyRight, right * (tanHalf * aspect));
        Vec3(locSkyUp, up * tanHalf);
        Vec3(locSkyForward, forward);
        Vec3(locSkyZenith, ToVector(light.Zenith));
        Vec3(locSkyHorizon, ToVector(light.Horizon));
        Vec3(locSkyDisc, Vector3.Normalize(light.ToDisc));
        Vec3(locSkyDiscColor, ToVector(light.DiscColor));
        Float(locSkyDiscSize, light.DiscSize);
        Vec3(locSkyGlow, ToVector(light.GlowColor) * light.DiscGlow);
        Float(locSkyStars, light.Stars);
        Vec3(locSkyFarHills, ToVector(light.FarHills));
        Vec3(locSkyNearHills, ToVector(light.NearHills));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Mesh quad = meshes.ScreenGrid;
        Rlgl.EnableVertexArray(quad.VaoId);
        Rlgl.DrawVertexArrayElements(0, quad.TriangleCount * 3, null);
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    private void GrowInstanceBuffer(int capacity)
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceCapacity = capacity;
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
    }

    private bool Visible(in Matrix4x4 boundsModel, bool bent)
    {
        Vector3 c = boundsModel.Translation;
        var half = new Vector3(
            MathF.Abs(boundsModel.M11) + MathF.Abs(boundsModel.M21) + MathF.Abs(boundsModel.M31),
            MathF.Abs(boundsModel.M12) + MathF.Abs(boundsModel.M22) + MathF.Abs(boundsModel.M32),
            MathF.Abs(boundsModel.M13) + MathF.Abs(boundsModel.M23) + MathF.Abs(boundsModel.M33)) * 0.5f;
        return Visible(new Aabb(c - half, c + half), bent);
    }

    /// <summary>Frustum test on where the box ends up after the bend, which only grows with distance ahead,
    /// so the bent box lies within the box moved by the bend at its near and far faces.</summary>
    private bool Visible(in Aabb box, bool bent)
    {
        Vector3 min = box.Min, max = box.Max;
        if (bent && bend != Vector2.Zero)
        {
            float near = MathF.Max(0f, min.Z - eye.Z), far = MathF.Max(0f, max.Z - eye.Z);
            float n2 = near * near, f2 = far * far;
            float x0 = bend.X * n2, x1 = bend.X * f2, y0 = bend.Y * n2, y1 = bend.Y * f2;
            min.X += MathF.Min(x0, x1);
            max.X += MathF.Max(x0, x1);
            min.Y += MathF.Min(y0, y1);
            max.Y += MathF.Max(y0, y1);
        }
        return Camera.Inside(frustum, new Aabb(min, max));
    }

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

    /// <summary>World to view space for OpenGL (looking down -z), with the game's +x kept on the right.</summary>
    private static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0f,
        right.Y, up.Y, -forward.Y, 0f,
        right.Z, up.Z, -forward.Z, 0f,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1f);

    /// <summary>OpenGL's perspective projection (depth -1..1), in row-vector layout.</summary>
    private static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);

    private static void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 ToVector(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        meshes.Dispose();
        UnloadShaders();
    }

    private void UnloadShaders()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        plain.Unload();
        lamplit.Unload();
        if (sky.Id != 0 && sky.Id != fallback) Raylib.UnloadShader(sky);
    }

    /// <summary>A world program and where its uniforms are.</summary>
    private sealed class WorldProgram
    {
        public readonly Shader Shader;
        public readonly int ViewProj, CamPos, Bend, LightDir, LightColor, SkyAmbient, GroundAmbient, Rim, FogColor, Fog;
        public readonly int LampCount, LampAt, LampColor;

        public WorldProgram(bool lamps)
        {
            Shader = Raylib.LoadShaderFromMemory(ShaderCode.WorldVertex(lamps), ShaderCode.WorldFragment(lamps));
            ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
            CamPos = Raylib.GetShaderLocation(Shader, "uCamPos");
            Bend = Raylib.GetShaderLocation(Shader, "uBend");
            LightDir = Raylib.GetShaderLocation(Shader, "uLightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
            SkyAmbient = Raylib.GetShaderLocation(Shader, "uSkyAmbient");
            GroundAmbient = Raylib.GetShaderLocation(Shader, "uGroundAmbient");
            Rim = Raylib.GetShaderLocation(Shader, "uRim");
            FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
            Fog = Raylib.GetShaderLocation(Shader, "uFog");
            LampCount = Raylib.GetShaderLocation(Shader, "uLampCount");
            LampAt = Raylib.GetShaderLocation(Shader, "uLampAt");
            LampColor = Raylib.GetShaderLocation(Shader, "uLampColor");
        }

        public bool Compiled => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

        public void Unload()
        {
            if (Compiled) Raylib.UnloadShader(Shader);
        }
    }

    /// <summary>A lamp as found this frame: where its light is, how far it reaches, its colour times its intensity.</summary>
    private readonly record struct Lamp(Vector3 At, float Range, Vector3 Color);

    /// <summary>What the world shader reads per shape.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2, Row3, Color, Flags;
    }

    /// <summary>A growable list of instances with a sort key each, reused frame after frame.</summary>
    private sealed class Batch
    {
        public Instance[] Items = new Instance[64];
        private float[] keys = new float[64];
        public int Count;

        public void Add(in Instance item, float key)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref keys, Count * 2);
            }
            Items[Count] = item;
            keys[Count] = key;
            Count++;
        }

        public void SortByKey()
        {
            if (Count > 1) Array.Sort(keys, Items, 0, Count);
        }
    }
}
