using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Whether a shape can show in the frame's view, tested on where the world bend puts it rather than where it
/// stands, so shapes far ahead on a curving way are neither lost at the edges nor drawn when bent out of sight.
/// </summary>
internal sealed class ViewCulling
{
    private readonly Vector4[] frustum = new Vector4[6];
    private Vector3 eye;
    private Vector2 bend;

    /// <summary>Sets the view for the frame: its planes, found once instead of once per shape, the eye and the bend.</summary>
    public void Set(in Matrix4x4 viewProjection, Vector3 eye, Vector2 bend)
    {
        Camera.FrustumPlanes(viewProjection, frustum);
        this.eye = eye;
        this.bend = bend;
    }

    /// <summary>The test on the box a unit cube fills when placed by <paramref name="boundsModel"/>.</summary>
    public bool Visible(in Matrix4x4 boundsModel, bool bent)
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
    public bool Visible(in Aabb box, bool bent)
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
}
