/*
 * Swings the bend from side to side: Start picks the right curve, and each Bend method schedules
 * the other 30 seconds later. Update steps toward the current target and uploads the result.
 * OnDisable zeroes the vector because it is global and would otherwise keep the last bend.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>Bends the drawn world left and right through the global shader vector "_Offset".</summary>
public sealed class curverSetter : Component
{
    public const string ShaderVector = "_Offset";
    public const float StepPerFrame = 0.04f;

    public Vector4 curveOffsetValues;
    public Vector4 targetCurveVector;

    protected override void Start() => BendToRightCurve();

    public void BendToRightCurve()
    {
        targetCurveVector = new Vector4(18f, -12f, 0f, 0f);
        Invoke(nameof(BendToLeftCurve), 30f);
    }

    public void BendToLeftCurve()
    {
        targetCurveVector = new Vector4(-18f, -12f, 0f, 0f);
        Invoke(nameof(BendToRightCurve), 30f);
    }

    protected override void Update()
    {
        // The step is per frame: from x 18 to -18 is 36 units, so 900 frames, or 15 s at 60 frames
        // a second.
        curveOffsetValues = Mathx.MoveTowards(curveOffsetValues, targetCurveVector, StepPerFrame);
        Runtime.Shader.SetVector(ShaderVector, curveOffsetValues);
    }

    protected override void OnDisable() => Runtime.Shader.SetVector(ShaderVector, Vector4.Zero);
}
