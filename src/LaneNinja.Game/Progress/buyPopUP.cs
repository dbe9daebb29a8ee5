/*
 * Turns "YES" into ownership plus a deduction, and "NO" or the back key into closing the popup.
 * The character bought is the one Playerselection.PlayerIndex names at the click, and the price is
 * the last value put in PlayerCost, so both must be set before the answer. The balance is not
 * tested here, so affordability has to be settled beforehand.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Progress;

/// <summary>The confirmation of a character purchase: charges <see cref="PlayerCost"/> and marks the character owned.</summary>
public sealed class buyPopUP : Component
{
    public SceneObject? PlayerSelectionMenuParent;
    public SceneObject? buyPopUpMenuParent;
    public SceneObject? SelectBtn;
    public SceneObject? BuyBtn;
    public static int PlayerCost { get => PerRuntime<Shared>.Value.PlayerCost; set => PerRuntime<Shared>.Value.PlayerCost = value; }

    private sealed class Shared
    {
        public int PlayerCost;
    }

    /// <summary>The character screen, whose caption follows a purchase.</summary>
    public Playerselection? selection;

    protected override void Update()
    {
        if (BackKey.Pressed(Input)) buyPopUpMenuParent?.SetActive(false);
    }

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "YES":
                int index = Playerselection.PlayerIndex;
                // Index 0 is refused like one past the end; the return leaves the popup open and
                // nothing charged.
                if (index < 1 || index >= Characters.All.Length) return;
                Characters.OwnedKey(index).Write(Prefs, 1);
                // SubtractCoins makes the same deduction, then also refreshes the wallet label and
                // the cached balance.
                if (TotalCoins.Static is { } wallet) wallet.SubtractCoins(PlayerCost);
                else Wallet.Subtract(Prefs, PlayerCost);
                SelectBtn?.SetActive(true);
                BuyBtn?.SetActive(false);
                PlayerSelectionMenuParent?.SetActive(true);
                buyPopUpMenuParent?.SetActive(false);
                // The caption follows the button: the character is now owned.
                selection?.showcarINFO();
                SoundController.Static?.playSoundFromName("Click");
                break;
            case "NO":
                SoundController.Static?.playSoundFromName("Click");
                PlayerSelectionMenuParent?.SetActive(true);
                buyPopUpMenuParent?.SetActive(false);
                break;
        }
    }
}
