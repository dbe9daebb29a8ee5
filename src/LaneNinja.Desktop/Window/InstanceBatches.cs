using System.Numerics;
using System.Runtime.InteropServices;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// The frame's shapes as instances of the shared unit meshes, one batch per mesh and facing, uploaded into one
/// instance buffer and drawn with one instanced call a batch. Needs an open window; holds the instance buffer
/// until disposed (the meshes belong to the caller).
/// </summary>
internal sealed unsafe class InstanceBatches : IDisposable
{
    public const int CullFront = 0, CullBack = 1;

    private const int GlFloat = 0x1406;
    private const int InstanceVectors = 6;

    // A straight edge of length L strays from the bend's parabola by at most WorldRenderer.BendK * |_Offset| * L² / 4, about
    // 0.05 units for L = 7 at full bend: shapes reaching further ahead than that are drawn with slices about
    // that long, so they curve instead of staying straight between their two ends.
    private const float SliceLength = 7f;
    private const float SliceAbove = 8f;

    private const int CubeMesh = 0, SphereMesh = 1, CylinderMesh = 2, CapsuleMesh = 3, SlicedCylinderMesh = 4;
    private const int SlicedCubeMeshes = 5;
    private const int MeshCount = 14;

    private readonly Mesh[] meshByIndex;

    // Instances of each mesh, split by whether the shape is mirrored (that flips which faces to cull), then by
    // program: the first half for the plain one, the second for what a chosen lamp's light reaches. Lamps cost the
    // fragment stage per pixel, so only the pixels they can light pay for them.
    private const int LitSlots = MeshCount * 2;
    private readonly Batch[] opaque = new Batch[LitSlots * 2];
    private readonly Batch[] transparent = new Batch[LitSlots * 2];
    private uint instanceBuffer;
    private int instanceCapacity;
    private int transparentStart;
    private Vector3 eye;

    public InstanceBatches(ShapeMeshes meshes)
    {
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
    }

    /// <summary>Shapes and figure parts added since <see cref="Begin"/>.</summary>
    public int Instances { get; private set; }

    /// <summary>Draw calls taken since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame seen from <paramref name="eye"/>, which orders the instances.</summary>
    public void Begin(Vector3 eye)
    {
        this.eye = eye;
        Instances = 0;
        DrawCalls = 0;
    }

    public void Add(ShapeKind kind, Vector3 size, in Matrix4x4 placement, Rgba color, float glow, bool bent, float rim = 0f)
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

    /// <summary>Puts the frame's instances in drawing order and into the instance buffer, what the chosen
    /// <paramref name="lamps"/> reach (if any are chosen) apart from the rest.</summary>
    public void Upload(LampSet? lamps)
    {
        // Near to far for solid shapes, so hidden pixels fail the depth test before they are shaded; far to near
        // for see-through ones, so they blend over what lies behind them.
        for (int i = 0; i < LitSlots; i++)
        {
            opaque[i].SortByKey();
            transparent[i].SortByKey();
        }
        if (lamps is { Chosen: > 0 })
        {
            SplitLit(opaque, lamps);
            SplitLit(transparent, lamps);
        }
        int total = 0;
        for (int i = 0; i < opaque.Length; i++) total += opaque[i].Count + transparent[i].Count;
        if (total > instanceCapacity) GrowInstanceBuffer(Math.Max(total, instanceCapacity * 2));
        int at = 0;
        at = Upload(opaque, at);
        transparentStart = at;
        Upload(transparent, at);
    }

    /// <summary>
    /// Moves each instance a chosen lamp's light reaches from its plain batch into the same mesh's lamp-lit batch,
    /// keeping their order. What glows fully takes no lamp light and stays plain.
    /// </summary>
    private static void SplitLit(Batch[] batches, LampSet lamps)
    {
        for (int slot = 0; slot < LitSlots; slot++)
        {
            Batch from = batches[slot];
            if (from.Count == 0) continue;
            Batch to = batches[LitSlots + slot];
            int kept = 0;
            for (int i = 0; i < from.Count; i++)
            {
                ref readonly Instance item = ref from.Items[i];
                if (item.Flags.Y < 1f && Reached(item, lamps)) to.Add(item, 0f);
                else from.Items[kept++] = item;
            }
            from.Count = kept;
        }
    }

    private static bool Reached(in Instance item, LampSet lamps)
    {
        // The unit meshes span -0.5 to 0.5; a capsule's straight wall stretches its shape along its own y.
        float tall = 1f + 2f * item.Flags.Z;
        var half = new Vector3(
            MathF.Abs(item.Row0.X) + MathF.Abs(item.Row1.X) * tall + MathF.Abs(item.Row2.X),
            MathF.Abs(item.Row0.Y) + MathF.Abs(item.Row1.Y) * tall + MathF.Abs(item.Row2.Y),
            MathF.Abs(item.Row0.Z) + MathF.Abs(item.Row1.Z) * tall + MathF.Abs(item.Row2.Z)) * 0.5f;
        return lamps.Reaches(new Vector3(item.Row3.X, item.Row3.Y, item.Row3.Z), half);
    }

    /// <summary>Whether there are solid (<paramref name="solid"/>) or see-through shapes for the plain or the
    /// lamp-lit (<paramref name="lit"/>) program.</summary>
    public bool Any(bool solid, bool lit)
    {
        Batch[] batches = solid ? opaque : transparent;
        for (int i = lit ? LitSlots : 0, end = lit ? batches.Length : LitSlots; i < end; i++)
            if (batches[i].Count > 0) return true;
        return false;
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

    /// <summary>Draws the solid shapes for the plain or the lamp-lit program, with the program in use.</summary>
    public void DrawOpaque(bool lit) => DrawBatches(opaque, lit ? Count(opaque, LitSlots) : 0, lit ? LitSlots : 0, lit ? opaque.Length : LitSlots);

    /// <summary>Draws the see-through shapes for the plain or the lamp-lit program, with the program in use.</summary>
    public void DrawTransparent(bool lit) =>
        DrawBatches(transparent, transparentStart + (lit ? Count(transparent, LitSlots) : 0), lit ? LitSlots : 0, lit ? transparent.Length : LitSlots);

    private static int Count(Batch[] batches, int to)
    {
        int n = 0;
        for (int i = 0; i < to; i++) n += batches[i].Count;
        return n;
    }

    /// <summary>Empties the batches for the next frame, keeping their storage.</summary>
    public void Clear()
    {
        for (int i = 0; i < opaque.Length; i++)
        {
            opaque[i].Count = 0;
            transparent[i].Count = 0;
        }
    }

    /// <summary>Draws each non-empty batch with one instanced call; instances were uploaded in this order from
    /// <paramref name="at"/>.</summary>
    private void DrawBatches(Batch[] batches, int at, int from, int to)
    {
        for (int slot = from; slot < to; slot++)
        {
            Batch b = batches[slot];
            if (b.Count == 0) continue;
            ref readonly Mesh mesh = ref meshByIndex[(slot % LitSlots) / 2];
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
    }

    private void GrowInstanceBuffer(int capacity)
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceCapacity = capacity;
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
    }

    public void Dispose()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
    }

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
