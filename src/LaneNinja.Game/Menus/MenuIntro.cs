using System.Globalization;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Menus;

/// <summary>Opens the menu: normal speed again after a paused run was left, and the best distance on show.</summary>
public sealed class MenuIntro : Component
{
    public UiText? bestLabel;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (bestLabel is null) return;
        long best = (long)Math.Round(StoreKeys.BestDistance.Read(Prefs), MidpointRounding.ToEven);
        bestLabel.Text = best > 0 ? "BEST  " + best.ToString(CultureInfo.InvariantCulture) : "";
    }
}
