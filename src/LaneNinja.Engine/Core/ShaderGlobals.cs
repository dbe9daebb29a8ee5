using System.Numerics;

namespace LaneNinja.Engine;

/// <summary>Global shader vectors by name, read by the window's shaders each frame.</summary>
public sealed class ShaderGlobals
{
    // Room made with the runtime: the first vector set (the world's bend, in the run's first frame) grows nothing.
    private readonly Dictionary<string, Vector4> vectors = new(4, StringComparer.Ordinal);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    internal void Clear() => vectors.Clear();
}
