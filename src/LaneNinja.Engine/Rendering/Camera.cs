using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>A perspective camera. The one tagged "MainCamera" is the view the window draws.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 320f;
    public Rgba Background { get; set; } = new(120, 180, 230);

    /// <summary>How the view is lit; none: <see cref="SceneLight.Default"/>.</summary>
    public SceneLight? Light { get; set; }

    /// <summary>The main camera of the scene, if any.</summary>
    public static Camera? Main(Scene scene) => scene.FindWithTag("MainCamera")?.GetComponent<Camera>();

    public Matrix4x4 View
    {
        get
        {
            Vector3 eye = Owner.Position;
            Quaternion r = Owner.Rotation;
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, r);
            Vector3 up = Vector3.Transform(Vector3.UnitY, r);
            return Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        }
    }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathx.Deg2Rad, aspect, Near, Far);

    /// <summary>
    /// Where a world point appears on a screen of <paramref name="width"/> x <paramref name="height"/> pixels, as
    /// the window draws it (+x on the right, y growing downward from the top, the vertical field of view fixed);
    /// false when the point lies behind the near plane. Interface pieces placed by it sit over what they point at.
    /// </summary>
    public bool ScreenPoint(Vector3 world, float width, float height, out Vector2 pixel)
    {
        Quaternion r = Owner.Rotation;
        Vector3 rel = world - Owner.Position;
        float depth = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, r));
        if (depth < Near || width <= 0f || height <= 0f)
        {
            pixel = default;
            return false;
        }
        float f = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float x = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, r)) * f / (width / height) / depth;
        float y = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitY, r)) * f / depth;
        pixel = new Vector2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
        return true;
    }

    /// <summary>The six planes bounding what <paramref name="viewProjection"/> sees, normals pointing inward.</summary>
    public static void FrustumPlanes(in Matrix4x4 viewProjection, Span<Vector4> planes)
    {
        Matrix4x4 m = viewProjection;
        planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
    }

    /// <summary>True unless the box lies wholly outside one of the planes.</summary>
    public static bool Inside(ReadOnlySpan<Vector4> planes, in Aabb box)
    {
        foreach (Vector4 p in planes)
        {
            // Furthest corner along the plane normal must be in front.
            var corner = new Vector3(p.X >= 0 ? box.Max.X : box.Min.X, p.Y >= 0 ? box.Max.Y : box.Min.Y, p.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (p.X * corner.X + p.Y * corner.Y + p.Z * corner.Z + p.W < 0) return false;
        }
        return true;
    }
}
