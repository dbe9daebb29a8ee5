using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Engine;

/// <summary>Receives the parts a figure is built from (a host drawing them, or a probe measuring them).</summary>
public interface IPartSink
{
    /// <summary>A part of <paramref name="size"/> centred at <paramref name="centre"/> in <paramref name="frame"/>;
    /// <paramref name="glow"/> 1 draws it unlit.</summary>
    void Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow = 0f);
}
