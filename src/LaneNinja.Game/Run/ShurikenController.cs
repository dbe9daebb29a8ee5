using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>A thrown shuriken. Where it smashed the last barrel or pot is shared with the debris spawner.</summary>
public sealed class ShurikenController : Component
{
    public static Vector3 brokenBarrrel;
    public static Vector3 brokenPot;
}
