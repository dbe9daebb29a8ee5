using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>
/// Marks an object as moving, so that its volumes are tested against the others for trigger contacts (static
/// volumes are never tested against each other). A body that is not kinematic also flies: it keeps its
/// velocity, falls under gravity and is pushed by forces, without colliding (knocked-over props).
/// </summary>
public sealed class Body : Component
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Moved by code only (the default); false lets the body fly by its velocity.</summary>
    public bool IsKinematic { get; set; } = true;

    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }

    /// <summary>A force acting for one physics step, as a push.</summary>
    public void AddForce(Vector3 force)
    {
        IsKinematic = false;
        float m = Mass > 0f ? Mass : 1f;
        Velocity += force / m * GameClock.FixedSeconds;
    }

    internal void Integrate(float dt)
    {
        if (IsKinematic || !IsActiveAndEnabled) return;
        if (UseGravity) Velocity += Gravity * dt;
        Owner.Position += Velocity * dt;
    }
}
