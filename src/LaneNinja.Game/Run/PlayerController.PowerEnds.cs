/*
 * Each method undoes what the matching Take method switched on: it clears the flag, hides the
 * indicator and refills the bar to 1 for the next pickup. The HUD and its bars may be missing, and
 * the game state is still reset. Ending a flight also hands the runner, camera and obstacle laying
 * back to normal running.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Run;

// The end of each timed power-up, called by its bar when it has run empty.
public sealed partial class PlayerController
{
    public void switchOffMagnet()
    {
        Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
        if (hud?.progressBarScript?.magnetProgressBar is UiImage bar) bar.FillAmount = 1f;
        // Cleared before the event is raised, so handlers that read it see the magnet as off.
        coinControl.isONMagetPower = false;
        isMagnetIndicator = false;
        powerObj_Magnet?.SetActive(false);
        hud?.magnetIndicator?.SetActive(false);
        RaiseSwitchOffMagnetPower();
    }

    public void switchOffMultiplier()
    {
        Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
        if (hud?.progressBarScript?.multiplierProgressBar is UiImage bar) bar.FillAmount = 1f;
        isMultiplierIndicator = false;
        hud?.multiplierIndicator?.SetActive(false);
        // Reads the stored value again instead of halving, so repeated doubling leaves no trace.
        hud?.SetMultiplier(StoreKeys.MultiplierCountIngame.Read(Prefs));
    }

    public void JetPackPowerReset()
    {
        Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
        if (PlayerCamera.Static is not null) PlayerCamera.Static.currentCam = PlayerCamera.Cam.NormalCam;
        hud?.playerInFlyIndicator?.SetActive(false);
        if (hud?.progressBarScript?.flyModeProgressBar is UiImage bar) bar.FillAmount = 1f;
        isFlyModeIndicator = false;
        Trigger("JetPackLand");
        powerObj_JetPack?.SetActive(false);
        if (SoundController.Static?.jetPackSound is AudioSource jet) jet.Volume = 0f;
        // Only a flight ends here: a runner that crashed while flying stays down until it is respawned.
        if (CurrentState == PlayerStates.fly) CurrentState = PlayerStates.PlayerAlive;
        // FlyStep forces speed to 18 but leaves presentSpeed alone: a runner at 12 before take-off
        // continues at 12.
        speed = presentSpeed;
        // With the count at zero, the next group is placed FirstDistance ahead of the runner, not
        // one spacing after the last group laid before the flight.
        ObstacleGenerator.Static?.resetObstacles();
        RaiseDestroyUpCoins();
    }

    public void PowerJumpReset()
    {
        Kiv_IngameUiControl? hud = Kiv_IngameUiControl.Static;
        // A jump already under way keeps its height; only the next JumpDecision uses the plain
        // jump speed.
        powerJump = false;
        hud?.playerInJumpIndicator?.SetActive(false);
        if (hud?.progressBarScript?.jumpModeProgressbar is UiImage bar) bar.FillAmount = 1f;
        isJumpModeIndicator = false;
        shoe1?.SetActive(false);
        shoe2?.SetActive(false);
    }
}
