using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Hud;

/// <summary>
/// The continue button's look by what the wallet holds: a price the player can pay is bright on the green button;
/// one they cannot is greyed on a plain button with "not enough coins" beneath it, and the button still leads on
/// (to the not-enough-coins panel and from there to the end of the run).
/// </summary>
public sealed class ContinuePrice : Component
{
    public Kiv_IngameUiControl? hud;
    public UiPanel? button;
    public UiText? price;
    public UiImage? coin;
    public SceneObject? shortNote;
    public Rgba payableButton, shortButton;
    public Rgba payablePrice, shortPrice;
    public Rgba shortCoin = new(120, 124, 140);

    // Unknown until the first frame, so the first look is always set.
    private int shown = -1;

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (hud is null) return;
        int can = Wallet.CanAfford(Prefs, hud.continueCoins) ? 1 : 0;
        if (can == shown) return;
        shown = can;
        bool ok = can == 1;
        if (button is not null) button.Color = ok ? payableButton : shortButton;
        if (price is not null) price.Color = ok ? payablePrice : shortPrice;
        if (coin is not null) coin.Color = ok ? new Rgba(255, 255, 255) : shortCoin;
        shortNote?.SetActive(!ok);
    }
}
