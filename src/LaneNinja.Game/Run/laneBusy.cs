/*
 * Flags a lane as busy when an obstacle enters its trigger and frees it by a 0.8 second timer, not
 * by the obstacle leaving. The colours mirror the flag on a shape that is hidden on enabling.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>An invisible marker that notes an obstacle passing through its lane.</summary>
public sealed class laneBusy : Component
{
    public static readonly Rgba Busy = new(255, 0, 0);
    public static readonly Rgba Free = new(255, 255, 255);

    public bool IsBusy;
    public float lastTime;

    private Shape? Renderer => Owner.GetComponent<Shape>();

    protected override void OnEnable()
    {
        if (Renderer is Shape r) r.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Owner.TagContains("Obstacle")) return;
        IsBusy = true;
        if (Renderer is Shape r) r.Color = Busy;
        lastTime = Time.TimeSinceSceneLoad;
        Invoke(nameof(lateDeactive), 0.8f);
    }

    public void lateDeactive()
    {
        if (Renderer is Shape r) r.Color = Free;
        IsBusy = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Owner.TagContains("Obstacle")) return;
        // Leaving changes only the colour, and only when more than a second has passed since the
        // last entry; IsBusy is left to lateDeactive.
        if (Time.TimeSinceSceneLoad - lastTime > 1.0f && Renderer is Shape r) r.Color = Free;
    }
}
