using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>The nearest volume a ray struck.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;

    public readonly SceneObject Object => Collider.Owner;
}
