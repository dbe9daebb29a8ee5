using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The four power-up bars. Each frame the first running power (magnet, multiplier, jet pack, jump shoe) drains
/// by a fixed step; an empty bar ends its power. Powers that run together are served one after another.
/// </summary>
public sealed class ProgressBar : Component
{
    public const int FramesPerFactor = 500;

    public UiImage? magnetProgressBar;
    public UiImage? multiplierProgressBar;
    public UiImage? flyModeProgressBar;
    public UiImage? jumpModeProgressbar;
    public PlayerController? playerScript;
    public int MagnetValue;
    public int MultiplerValue;
    public int JetpackValue;
    public int DoubleJumpValue;

    protected override void Start()
    {
        playerScript = Scene.FindWithTag("Player")?.GetComponent<PlayerController>();
        MagnetValue = StoreKeys.MagnetCountIngame.Read(Prefs);
        MultiplerValue = StoreKeys.MultiplierCountIngame.Read(Prefs);
        JetpackValue = StoreKeys.FlyPowerIngameForBar.Read(Prefs);
        DoubleJumpValue = StoreKeys.JumpPowerIngameForBar.Read(Prefs);
    }

    protected override void Update()
    {
        PlayerController? p = playerScript;
        if (p is null) return;
        if (p.isMagnetIndicator) { if (Drain(magnetProgressBar, MagnetValue)) p.switchOffMagnet(); }
        else if (p.isMultiplierIndicator) { if (Drain(multiplierProgressBar, MultiplerValue)) p.switchOffMultiplier(); }
        else if (p.isFlyModeIndicator) { if (Drain(flyModeProgressBar, JetpackValue)) p.JetPackPowerReset(); }
        else if (p.isJumpModeIndicator) { if (Drain(jumpModeProgressbar, DoubleJumpValue)) p.PowerJumpReset(); }
    }

    /// <summary>Lowers a bar one frame's worth; true when it has just run empty.</summary>
    private static bool Drain(UiImage? bar, int value)
    {
        if (bar is null) return false;
        // A stored factor of zero or less would never drain (or divide by zero): such a power ends at once.
        long frames = (long)FramesPerFactor * value;
        float step = frames <= 0 ? 1f : 1f / frames;
        float next = bar.FillAmount - step;
        // Rounding left over from hundreds of small steps must not cost the bar an extra frame.
        bar.FillAmount = next < step * 0.5f ? 0f : next;
        return bar.FillAmount == 0f;
    }
}
