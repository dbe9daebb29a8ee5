using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Scrolls the pattern painted on a surface (water, conveyor belts, banners).</summary>
public sealed class ScrollingUv : Component
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1.0f, 0.0f);
    public string textureName = "_MainTex";
    public Vector2 uvOffset;

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.DeltaTime;
        Shape? r = Owner.GetComponent<Shape>();
        if (r is not null && r.Enabled) r.TextureOffset = uvOffset;
    }
}
