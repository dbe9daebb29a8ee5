using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// What the window draws for an object: a flat-coloured shape at the object's transform. Its bounds also decide
/// when the object comes into or leaves a camera's view.
/// </summary>
public sealed class Shape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    private Vector3 size = Vector3.One;
    private Vector3 offset;
    private Aabb bounds;
    private bool boundsValid;

    /// <summary>Order of registration, which is the order visibility events go out in.</summary>
    internal long sequence;

    internal bool tracked;

    /// <summary>Full size in local units (for cylinders and capsules: x = diameter, y = height).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            boundsValid = false;
        }
    }

    public Vector3 Offset
    {
        get => offset;
        set
        {
            offset = value;
            boundsValid = false;
        }
    }
    public Rgba Color { get; set; } = new(200, 200, 200);

    /// <summary>What a <see cref="ShapeKind.Figure"/> is made of and how it moves; drawn as a plain capsule when null.</summary>
    public Figure? Figure { get; set; }

    /// <summary>How much the shape shines with its own colour, whatever the light (a lit window, a lamp): 0 to 1.</summary>
    public float Glow { get; set; }

    /// <summary>Not bent by the world shader (sky, screen-fixed decoration).</summary>
    public bool Unbent { get; set; }

    /// <summary>A pattern the host paints on the surface ("" for plain colour, or <see cref="Stripes"/>), and its scroll offset.</summary>
    public string Texture { get; set; } = "";

    /// <summary>Stripes across the surface, moved along by the texture offset (banners, water, belts).</summary>
    public const string Stripes = "stripes";

    public Vector2 TextureOffset { get; set; }

    public bool IsVisibleToCamera { get; internal set; }

    /// <summary>World bounds (a rotated shape is bounded by the sphere around it). Kept until something moves.</summary>
    public Aabb Bounds
    {
        get
        {
            if (!boundsValid)
            {
                bounds = ComputeBounds();
                boundsValid = true;
                Owner.BoundsRefreshed();
            }
            return bounds;
        }
    }

    internal override void OnTransformChanged() => boundsValid = false;

    /// <summary>Back to the state of a shape just made (a shape of a departed object, taken up by a new one).</summary>
    internal void ResetForReuse()
    {
        ResetComponentState();
        Kind = ShapeKind.Box;
        size = Vector3.One;
        offset = default;
        bounds = default;
        boundsValid = false;
        sequence = 0;
        tracked = false;
        Color = new Rgba(200, 200, 200);
        Glow = 0f;
        Figure = null;
        Unbent = false;
        Texture = "";
        TextureOffset = default;
        IsVisibleToCamera = false;
    }

    private Aabb ComputeBounds()
    {
        Vector3 half = size * 0.5f * Vector3.Abs(Owner.LossyScale);
        Vector3 c = Owner.TransformPoint(offset);
        if (Owner.Rotation != Quaternion.Identity)
        {
            float r = half.Length();
            return Aabb.FromCenter(c, new Vector3(r));
        }
        return Aabb.FromCenter(c, half);
    }
}
