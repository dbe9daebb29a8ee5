using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Menus;

/// <summary>Opens the menu: normal speed again after a paused run was left, and the best distance on show.</summary>
public sealed class MenuIntro : Component
{
    public UiText? bestLabel;

    private const string BestPrefix = "BEST  ";

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (bestLabel is null) return;
        long best = (long)Math.Round(StoreKeys.BestDistance.Read(Prefs), MidpointRounding.ToEven);
        // As a number after its words: the label writes it into its own buffer when it is read, rather than
        // each menu's start making a string.
        if (best > 0) bestLabel.SetNumber(best, 0, BestPrefix);
        else bestLabel.Text = "";
    }
}
