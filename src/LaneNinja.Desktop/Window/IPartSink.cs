using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Desktop.Window;

/// <summary>Receives the parts a figure is built from.</summary>
internal interface IPartSink
{
    /// <summary>A part of <paramref name="size"/> centred at <paramref name="centre"/> in <paramref name="frame"/>;
    /// <paramref name="glow"/> 1 draws it unlit.</summary>
    void Part(ShapeKind kind, Vector3 size, in Matrix4x4 frame, Vector3 centre, Rgba color, float glow = 0f);
}
