using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The continue offer's entrance, played on the offer's own clip: at the crash a flash and a burst at the point of
/// impact over the falling runner, with nothing else in the way; then the card slides down from the top edge into
/// its place above the runner while the shade comes up behind it, light enough to keep the fallen runner in view.
/// </summary>
public sealed class ContinueOffer : Component
{
    public AnimationController? animator;

    /// <summary>The offer's own full-screen panel: its colour is the shade, faded in with the card.</summary>
    public UiPanel? shade;
    public Rgba shadeColor;

    public UiElement? card;
    public Vector2 cardPosition;
    public float cardArrivesAt;
    public float cardInSeconds;

    /// <summary>A full-screen flash at the impact, fading out.</summary>
    public UiPanel? flash;
    public Rgba flashColor;
    public float flashSeconds;

    /// <summary>The burst drawn over the runner where it hit, growing and fading.</summary>
    public UiImage? burst;
    public Vector2 burstSize;
    public float burstSeconds;
    public SceneObject? runner;
    public Camera? camera;

    /// <summary>Where the burst is drawn from the runner's place: where it met the obstacle, ahead of its chest.</summary>
    public Vector3 burstAt = new(0f, 0.9f, 1.6f);

    protected override void OnEnable()
    {
        // Opened at the crash, before anything is drawn: the card waits out of sight and the shade is clear, so the
        // first frames show the crash itself (the card may still stand where the last offer left it).
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        if (animator is null) return;
        float elapsed = ContinueClip.Elapsed(animator);
        // An offer whose clip has run out is closing: everything stays as it arrived.
        Apply(float.IsPositiveInfinity(elapsed) ? cardArrivesAt + cardInSeconds + MathF.Max(flashSeconds, burstSeconds) : elapsed);
    }

    private void Apply(float elapsed)
    {
        float arrived = ContinueClip.EaseIn(elapsed, cardArrivesAt, cardInSeconds);
        if (card is not null)
        {
            // From just past the top edge (the card hangs from it) down to its place.
            float above = -(card.Size.Y + 40f);
            card.Position = new Vector2(cardPosition.X, above + (cardPosition.Y - above) * arrived);
        }
        if (shade is not null) shade.Color = shadeColor.WithAlpha((byte)(shadeColor.A * arrived));

        float f = flashSeconds > 0f ? 1f - Mathx.Clamp01(elapsed / flashSeconds) : 0f;
        if (flash is not null)
        {
            flash.Color = flashColor.WithAlpha((byte)(flashColor.A * f * f));
            flash.Enabled = f > 0f;
        }

        float b = burstSeconds > 0f ? Mathx.Clamp01(elapsed / burstSeconds) : 1f;
        if (burst is null) return;
        bool shown = b < 1f && runner is not null && camera is not null && PlaceBurst();
        burst.Enabled = shown;
        if (!shown) return;
        float grow = 0.55f + 0.75f * ContinueClip.EaseIn(elapsed, 0f, burstSeconds * 0.6f);
        burst.Size = burstSize * grow;
        // Whole while it grows, then gone quickly: a fading star would smear into a stain over the road.
        float fade = Mathx.Clamp01((1f - b) / 0.35f);
        burst.Color = burst.Color.WithAlpha((byte)(255f * fade));
    }

    /// <summary>Puts the burst over the point of impact on screen; false when that point is out of the camera's view.</summary>
    private bool PlaceBurst()
    {
        float width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        if (!camera!.ScreenPoint(runner!.Position + burstAt, width, height, out Vector2 pixel)) return false;
        float scale = Runtime.Ui.Scale;
        if (scale <= 0f) return false;
        burst!.Position = pixel / scale;
        return true;
    }
}
