using System.Numerics;
using LaneNinja.Engine;
using static LaneNinja.Desktop.Window.ShaderValues;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// The scene's lamps as found in a frame, and the few of them the world program lights with: the nearest to
/// where the player looks, since a lamp's light only reaches so far.
/// </summary>
internal sealed class LampSet
{
    private Lamp[] lamps = new Lamp[64];
    private int count;
    private readonly float[] score = new float[ShaderCode.MaxLamps];

    /// <summary>The chosen lamps in the world program's layout: where each is, with 1 / range² in w.</summary>
    public readonly Vector4[] At = new Vector4[ShaderCode.MaxLamps];

    /// <summary>The chosen lamps' colours, times their intensity and the view's lamp strength.</summary>
    public readonly Vector3[] Color = new Vector3[ShaderCode.MaxLamps];

    /// <summary>How many lamps <see cref="Choose"/> picked.</summary>
    public int Chosen { get; private set; }

    public void Clear()
    {
        count = 0;
        Chosen = 0;
    }

    public void Add(PointLight p, in Matrix4x4 owner)
    {
        if (count == lamps.Length) Array.Resize(ref lamps, lamps.Length * 2);
        lamps[count++] = new Lamp(Vector3.Transform(p.Offset, owner), MathF.Max(p.Range, 0.01f), ToVector(p.Color) * p.Intensity);
    }

    /// <summary>
    /// Picks the lamps to light with, the nearest to <paramref name="focus"/> whose light reaches into the view's
    /// range, into <see cref="At"/> and <see cref="Color"/>; returns how many. None when the view's lamps are not
    /// lit (<paramref name="strength"/> 0).
    /// </summary>
    public int Choose(Vector3 focus, float strength)
    {
        Chosen = 0;
        if (strength <= 0f || count == 0) return 0;
        int chosen = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly Lamp l = ref lamps[i];
            float s = Vector3.Distance(l.At, focus) - l.Range;
            if (chosen == ShaderCode.MaxLamps && s >= score[chosen - 1]) continue;
            // Kept in order of score: the new lamp goes in at its place, the last one drops out when full.
            int at = chosen < ShaderCode.MaxLamps ? chosen++ : chosen - 1;
            while (at > 0 && score[at - 1] > s)
            {
                score[at] = score[at - 1];
                At[at] = At[at - 1];
                Color[at] = Color[at - 1];
                at--;
            }
            score[at] = s;
            At[at] = new Vector4(l.At, 1f / (l.Range * l.Range));
            Color[at] = l.Color * strength;
        }
        Chosen = chosen;
        return chosen;
    }

    /// <summary>A lamp as found this frame: where its light is, how far it reaches, its colour times its intensity.</summary>
    private readonly record struct Lamp(Vector3 At, float Range, Vector3 Color);
}
