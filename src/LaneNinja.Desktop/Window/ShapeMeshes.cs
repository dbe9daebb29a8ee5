using System.Numerics;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// The unit meshes every shape is drawn with, uploaded once: a cube, a cylinder and a sphere one unit across and
/// centred on the origin, and a capsule made of two hemispheres whose halves the vertex shader pulls apart.
/// The world bend moves vertices only, so shapes that run far ahead (a stretch of road, a row of houses) get
/// copies cut into slices along their length, to curve instead of staying straight between their two ends.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    private const int Segments = 12;
    private const int HemisphereRings = 4;

    /// <summary>Slice counts of the sliced cubes, by level.</summary>
    public static readonly int[] Slices = [4, 8, 16];

    private readonly Mesh[] slicedCubes = new Mesh[3 * 3];

    public ShapeMeshes()
    {
        Cube = Upload(BuildBox(0, 1));
        Sphere = Upload(BuildSphere());
        Cylinder = Upload(BuildCylinder(1));
        SlicedCylinder = Upload(BuildCylinder(Slices[1]));
        Capsule = Upload(BuildCapsule());
        ScreenGrid = Upload(BuildScreenGrid());
        for (int level = 0; level < Slices.Length; level++)
            for (int axis = 0; axis < 3; axis++)
                slicedCubes[level * 3 + axis] = Upload(BuildBox(axis, Slices[level]));
    }

    public Mesh Cube { get; }
    public Mesh Sphere { get; }
    public Mesh Cylinder { get; }

    /// <summary>A grid covering clip space from -1 to 1, for the sky.</summary>
    public Mesh ScreenGrid { get; }

    /// <summary>The cylinder cut into eight along its height.</summary>
    public Mesh SlicedCylinder { get; }

    /// <summary>The cube cut into <see cref="Slices"/>[<paramref name="level"/>] along local axis 0 (x), 1 (y) or 2 (z).</summary>
    public Mesh SlicedCube(int level, int axis) => slicedCubes[level * 3 + axis];

    /// <summary>A sphere of diameter 1 whose upper half has texture v = +1 and lower half v = -1, with the equator
    /// ring doubled; moving each half along y by v times a stretch opens a straight wall between them.</summary>
    public Mesh Capsule { get; }

    public void Dispose()
    {
        Raylib.UnloadMesh(Cube);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(SlicedCylinder);
        Raylib.UnloadMesh(Capsule);
        Raylib.UnloadMesh(ScreenGrid);
        foreach (Mesh m in slicedCubes) Raylib.UnloadMesh(m);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<float> V = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, float v = 0f)
        {
            Positions.Add(p);
            Normals.Add(n);
            V.Add(v);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle wound counter-clockwise seen from the side its normals point to.</summary>
        public void Triangle(int a, int b, int c)
        {
            // Tested on the stretched shape, where the capsule's wall between the two equator rings has an area.
            Vector3 pa = Stretched(a), pb = Stretched(b), pc = Stretched(c);
            Vector3 face = Vector3.Cross(pb - pa, pc - pa);
            Vector3 outward = Normals[a] + Normals[b] + Normals[c];
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        private Vector3 Stretched(int i) => Positions[i] + new Vector3(0f, V[i], 0f);

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    /// <summary>A unit cube with flat faces, cut into <paramref name="slices"/> along <paramref name="axis"/>.</summary>
    private static Builder BuildBox(int axis, int slices)
    {
        var b = new Builder();
        for (int a = 0; a < 3; a++)
        {
            int ua = (a + 1) % 3, va = (a + 2) % 3;
            int nu = ua == axis ? slices : 1, nv = va == axis ? slices : 1;
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = Axis(a) * sign;
                int first = b.Positions.Count;
                for (int j = 0; j <= nv; j++)
                    for (int i = 0; i <= nu; i++)
                        b.Add(n * 0.5f + Axis(ua) * (i / (float)nu - 0.5f) + Axis(va) * (j / (float)nv - 0.5f), n);
                for (int j = 0; j < nv; j++)
                    for (int i = 0; i < nu; i++)
                    {
                        int c = first + j * (nu + 1) + i;
                        b.Quad(c, c + 1, c + nu + 2, c + nu + 1);
                    }
            }
        }
        return b;
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static Builder BuildCylinder(int stacks)
    {
        var b = new Builder();
        for (int k = 0; k < stacks; k++)
        {
            float y0 = k / (float)stacks - 0.5f, y1 = (k + 1) / (float)stacks - 0.5f;
            int first = b.Positions.Count;
            for (int i = 0; i <= Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                b.Add(new Vector3(n.X * 0.5f, y0, n.Z * 0.5f), n);
                b.Add(new Vector3(n.X * 0.5f, y1, n.Z * 0.5f), n);
            }
            for (int i = 0; i < Segments; i++)
                b.Quad(first + i * 2, first + i * 2 + 1, first + i * 2 + 3, first + i * 2 + 2);
        }
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            var n = new Vector3(0f, MathF.Sign(y), 0f);
            int centre = b.Add(new Vector3(0f, y, 0f), n);
            int first = b.Positions.Count;
            for (int i = 0; i < Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                b.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n);
            }
            for (int i = 0; i < Segments; i++) b.Triangle(centre, first + i, first + (i + 1) % Segments);
        }
        return b;
    }

    private static Builder BuildScreenGrid()
    {
        const int columns = 32, rows = 1;
        var b = new Builder();
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
                b.Add(new Vector3(i * 2f / columns - 1f, j * 2f / rows - 1f, 0f), Vector3.UnitZ);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int c = j * (columns + 1) + i;
                b.Quad(c, c + 1, c + columns + 2, c + columns + 1);
            }
        return b;
    }

    private static Builder BuildSphere()
    {
        var b = new Builder();
        const int rings = HemisphereRings * 2;
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI / 2 - MathF.PI * r / rings;
            for (int i = 0; i <= Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
                b.Add(n * 0.5f, n);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < Segments; i++)
            {
                int top = r * (Segments + 1) + i, bottom = top + Segments + 1;
                b.Triangle(top, top + 1, bottom + 1);
                b.Triangle(top, bottom + 1, bottom);
            }
        return b;
    }

    private static Builder BuildCapsule()
    {
        var b = new Builder();
        // Rings from the top pole down to the equator, then the equator again down to the bottom pole.
        var rings = new List<int>();
        for (int half = 0; half < 2; half++)
        {
            float v = half == 0 ? 1f : -1f;
            for (int r = 0; r <= HemisphereRings; r++)
            {
                float lat = half == 0
                    ? MathF.PI / 2 * (1f - r / (float)HemisphereRings)
                    : -MathF.PI / 2 * (r / (float)HemisphereRings);
                rings.Add(b.Positions.Count);
                for (int i = 0; i <= Segments; i++)
                {
                    float a = i * MathF.Tau / Segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(a));
                    b.Add(n * 0.5f, n, v);
                }
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            int top = rings[r], bottom = rings[r + 1];
            for (int i = 0; i < Segments; i++)
            {
                // The triangles that touch a pole have no area; they cost little and keep the loop plain.
                b.Triangle(top + i, top + i + 1, bottom + i + 1);
                b.Triangle(top + i, bottom + i + 1, bottom + i);
            }
        }
        return b;
    }

    private static Mesh Upload(Builder b)
    {
        var mesh = new Mesh
        {
            VertexCount = b.Positions.Count,
            TriangleCount = b.Indices.Count / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(b.Positions.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(b.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < b.Positions.Count; i++)
        {
            Vector3 p = b.Positions[i], n = b.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = 0f;
            mesh.TexCoords[i * 2 + 1] = b.V[i];
        }
        for (int i = 0; i < b.Indices.Count; i++) mesh.Indices[i] = b.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
