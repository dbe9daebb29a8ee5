using System.Globalization;
using System.Numerics;

namespace LaneNinja.Game.Run;

/// <summary>The kinds of value a run's starting state holds.</summary>
public enum RunValueKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
    Bool = 4,
    Vector = 5,
    Long = 6,
    Double = 7,
}

/// <summary>
/// One value of a run's starting state, kept exactly: numbers by their bits, so that a float comes back as the very
/// float it was (negative zero and every rounding included) and two values are equal only when they are the same.
/// </summary>
public readonly record struct RunValue(RunValueKind Kind, long A, long B, string? Text)
{
    public static RunValue Of(int v) => new(RunValueKind.Int, v, 0, null);
    public static RunValue Of(long v) => new(RunValueKind.Long, v, 0, null);
    public static RunValue Of(bool v) => new(RunValueKind.Bool, v ? 1 : 0, 0, null);
    public static RunValue Of(float v) => new(RunValueKind.Float, BitConverter.SingleToInt32Bits(v), 0, null);
    public static RunValue Of(double v) => new(RunValueKind.Double, BitConverter.DoubleToInt64Bits(v), 0, null);
    public static RunValue Of(string v) => new(RunValueKind.Text, 0, 0, v ?? "");

    public static RunValue Of(Vector3 v) => new(RunValueKind.Vector,
        ((long)BitConverter.SingleToInt32Bits(v.X) << 32) | (uint)BitConverter.SingleToInt32Bits(v.Y),
        BitConverter.SingleToInt32Bits(v.Z), null);

    public int AsInt => Kind == RunValueKind.Int ? (int)A : throw Wrong(RunValueKind.Int);
    public long AsLong => Kind == RunValueKind.Long ? A : throw Wrong(RunValueKind.Long);
    public bool AsBool => Kind == RunValueKind.Bool ? A != 0 : throw Wrong(RunValueKind.Bool);
    public float AsFloat => Kind == RunValueKind.Float ? BitConverter.Int32BitsToSingle((int)A) : throw Wrong(RunValueKind.Float);
    public double AsDouble => Kind == RunValueKind.Double ? BitConverter.Int64BitsToDouble(A) : throw Wrong(RunValueKind.Double);
    public string AsText => Kind == RunValueKind.Text ? Text ?? "" : throw Wrong(RunValueKind.Text);

    public Vector3 AsVector => Kind == RunValueKind.Vector
        ? new Vector3(BitConverter.Int32BitsToSingle((int)(A >> 32)), BitConverter.Int32BitsToSingle((int)A), BitConverter.Int32BitsToSingle((int)B))
        : throw Wrong(RunValueKind.Vector);

    private InvalidOperationException Wrong(RunValueKind wanted) => new($"a {Kind} value read as {wanted}");

    public override string ToString() => Kind switch
    {
        RunValueKind.Int or RunValueKind.Long => A.ToString(CultureInfo.InvariantCulture),
        RunValueKind.Bool => A != 0 ? "true" : "false",
        RunValueKind.Float => AsFloat.ToString("R", CultureInfo.InvariantCulture),
        RunValueKind.Double => AsDouble.ToString("R", CultureInfo.InvariantCulture),
        RunValueKind.Vector => AsVector.ToString("R", CultureInfo.InvariantCulture),
        _ => $"\"{Text}\"",
    };
}
