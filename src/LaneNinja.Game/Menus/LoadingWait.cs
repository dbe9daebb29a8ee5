using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Fills the loading panel's ring over the time the panel waits before it loads the run.</summary>
public sealed class LoadingWait : Component
{
    public UiImage? ring;
    public float seconds = 1f;

    private float shown;

    protected override void OnEnable()
    {
        shown = 0f;
        if (ring is not null) ring.FillAmount = 0f;
    }

    protected override void Update()
    {
        shown += Time.DeltaTime;
        if (ring is not null) ring.FillAmount = seconds > 0f ? Mathx.Clamp01(shown / seconds) : 1f;
    }
}
