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
    // One more than are lit is kept, to know how near the others are to dropping out.
    private readonly float[] score = new float[ShaderCode.MaxLamps + 1];
    private readonly Lamp[] best = new Lamp[ShaderCode.MaxLamps + 1];

    // Lamps whose score is within this of the first one left out are dimmed toward it, so one coming into the
    // chosen few, or leaving them, fades in or out instead of popping.
    private const float FadeBand = 6f;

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
    /// Picks the lamps to light with, the nearest to <paramref name="focus"/> whose light reaches into the view
    /// (<paramref name="view"/>) before the fog hides it (<paramref name="fogEnd"/> from <paramref name="eye"/>), into
    /// <see cref="At"/> and <see cref="Color"/>; returns how many. None when the view's lamps are not lit
    /// (<paramref name="strength"/> 0).
    /// </summary>
    public int Choose(Vector3 focus, float strength, Vector3 eye, float fogEnd, ViewCulling view)
    {
        Chosen = 0;
        if (strength <= 0f || count == 0) return 0;
        const int keep = ShaderCode.MaxLamps + 1;
        int chosen = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly Lamp l = ref lamps[i];
            // Lamps off to the side, behind the eye or lost in the fog light nothing that is seen.
            if (Vector3.Distance(l.At, eye) - l.Range > fogEnd) continue;
            var reach = new Vector3(l.Range);
            if (!view.Visible(new Aabb(l.At - reach, l.At + reach), bent: true)) continue;
            float s = Vector3.Distance(l.At, focus) - l.Range;
            if (chosen == keep && s >= score[chosen - 1]) continue;
            // Kept in order of score: the new lamp goes in at its place, the last one drops out when full.
            int at = chosen < keep ? chosen++ : chosen - 1;
            while (at > 0 && score[at - 1] > s)
            {
                score[at] = score[at - 1];
                best[at] = best[at - 1];
                at--;
            }
            score[at] = s;
            best[at] = l;
        }
        int lit = Math.Min(chosen, ShaderCode.MaxLamps);
        for (int i = 0; i < lit; i++)
        {
            ref readonly Lamp l = ref best[i];
            float fade = chosen > lit ? Math.Clamp((score[lit] - score[i]) / FadeBand, 0f, 1f) : 1f;
            At[i] = new Vector4(l.At, 1f / (l.Range * l.Range));
            Color[i] = l.Color * (strength * fade);
        }
        Chosen = lit;
        return lit;
    }

    /// <summary>Whether any chosen lamp's light reaches the box of <paramref name="half"/> extents about <paramref name="centre"/>.</summary>
    public bool Reaches(Vector3 centre, Vector3 half)
    {
        for (int i = 0; i < Chosen; i++)
        {
            Vector4 l = At[i];
            Vector3 d = Vector3.Max(Vector3.Abs(new Vector3(l.X, l.Y, l.Z) - centre) - half, Vector3.Zero);
            // w is one over the square of the lamp's range.
            if (Vector3.Dot(d, d) * l.W < 1f) return true;
        }
        return false;
    }

    /// <summary>A lamp as found this frame: where its light is, how far it reaches, its colour times its intensity.</summary>
    private readonly record struct Lamp(Vector3 At, float Range, Vector3 Color);
}
