using System.Globalization;
using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Opens the menu: normal speed again after a paused run was left, and the best distance on show.</summary>
public sealed class MenuIntro : Component
{
    public UiText? bestLabel;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (bestLabel is null) return;
        long best = (long)Math.Round(Prefs.GetFloat("BestDistance", 0f), MidpointRounding.ToEven);
        bestLabel.Text = best > 0 ? "BEST  " + best.ToString(CultureInfo.InvariantCulture) : "";
    }
}
