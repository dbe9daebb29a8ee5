/*
 * Holds a colour as four bytes and derives changed copies.
 */
namespace LaneNinja.Engine;

/// <summary>A flat colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Alpha is kept; 200 scaled by 1.5 stops at 255.
    /// </summary>
    public Rgba Scale(float f) =>
        new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);
}
