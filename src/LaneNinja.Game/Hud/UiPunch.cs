using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>Swells an interface element briefly while its animation controller plays a punch state.</summary>
public sealed class UiPunch : Component
{
    public AnimationController? animator;
    public string punchState = "CoinPunch";
    public float swell = 0.18f;

    protected override void Update()
    {
        if (animator is null) return;
        float s = 1f;
        if (animator.CurrentState.Name == punchState) s += swell * MathF.Sin(MathF.PI * Mathx.Clamp01(animator.NormalizedTime));
        Owner.LocalScale = new Vector3(s, s, 1f);
    }
}
