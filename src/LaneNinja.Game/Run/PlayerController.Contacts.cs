/*
 * Turns the runner's contacts into game state. OnTriggerEnter sorts pickups and props by tag into
 * one Take or Bump method, while OnMoverHit handles solid obstacles and jump pads. A fatal contact
 * sets CurrentState to PlayerDead and opens the continue screen; RespwanPlayer then clears the
 * track and takes the price, and latePlayerAliveOnRespwan restarts the run a second later. The
 * indicator flags and power objects switched on here stay on until the matching power-end method
 * of this class clears them.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

// What the runner does when it touches things: pickups and props by trigger, obstacles and pads by collision,
// and the continue after a crash.
public sealed partial class PlayerController
{
    public int Coin;
    /// <summary>
    /// Barrels and pots share this count. It is compared with hitCount and goes back to zero
    /// through ResetBarrelPotCount.
    /// </summary>
    public int barrelPotTouche_Count;
    public SceneObject[] destroy_Obsticals_Respwan = Array.Empty<SceneObject>();

    private static Kiv_IngameUiControl? Hud => Kiv_IngameUiControl.Static;

    private void CountDownMission(IntKey key) => MissionCounters.CountDown(Prefs, key);

    /// <summary>
    /// The first matching tag wins. The DoubleJump branch is empty on purpose of order: pads act
    /// through OnMoverHit and the ground probe, which both end in UseJumpPad.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject touched = other.Owner;
        if (touched.TagContains("Coin")) TakeCoin(touched);
        else if (touched.TagContains("Magnet")) TakeMagnet(touched);
        else if (touched.TagContains("Multiplier")) TakeMultiplier(touched);
        else if (touched.TagContains("DoubleJump")) { }
        else if (touched.TagContains("JumpMode")) TakeJumpShoe(touched);
        else if (touched.TagContains("FlyMode")) TakeJetPack(touched);
        else if (touched.TagContains("Barrel")) BumpProp(touched, barrel: true);
        else if (touched.TagContains("Pots")) BumpProp(touched, barrel: false);
    }

    private void TakeCoin(SceneObject touched)
    {
        coinControl? coin = touched.GetComponent<coinControl>();
        if (coin is not null)
        {
            // The coin is not destroyed here; it is sent off, and the flag picks its goal:
            // moveToCoinTarget in flight, moveToPlayer on foot.
            coin.MoveToPlayer();
            if (isFlyModeIndicator) coin.moveToCoinTarget = true;
            else coin.moveToPlayer = true;
        }
        SoundController.Static?.playCoinSound();
        CountDownMission(StoreKeys.MissionCoinsCount);
        Coin++;
        Hud?.SetCoins(Coin);
    }

    private void TakeMagnet(SceneObject touched)
    {
        Hud?.ShowPowerIndicatorAnim();
        Hud?.SetPowerUpText("Magnet Power");
        powerObj_Magnet?.SetActive(true);
        PlaySound("PickUp");
        CountDownMission(StoreKeys.MissionMagnetPowerCount);
        Hud?.magnetIndicator?.SetActive(true);
        isMagnetIndicator = true;
        RaiseSwitchOnMagnetPower();
        coinControl.isONMagetPower = true;
        Destroy(touched);
    }

    private void TakeMultiplier(SceneObject touched)
    {
        Hud?.ShowPowerIndicatorAnim();
        Hud?.SetPowerUpText(" Score Multiplier");
        PlaySound("PickUp");
        CountDownMission(StoreKeys.Mission2XPowerCount);
        Hud?.multiplierIndicator?.SetActive(true);
        // The argument is evaluated only when Hud is not null, so the inner Hud.multiplierValue
        // needs no check of its own.
        Hud?.SetMultiplier(Kiv_IngameUiControl.Doubled(Hud.multiplierValue));
        isMultiplierIndicator = true;
        Destroy(touched);
    }

    private void TakeJumpShoe(SceneObject touched)
    {
        Hud?.ShowPowerIndicatorAnim();
        Hud?.SetPowerUpText("Jump Shoe");
        PlaySound("PickUp");
        // JumpDecision reads this on each jump: at speed 10 the jump speed becomes 1.6 * 10 = 16,
        // clamped to 15..18, instead of 10.
        powerJump = true;
        CountDownMission(StoreKeys.MissionJumpPowerCount);
        Hud?.playerInJumpIndicator?.SetActive(true);
        isJumpModeIndicator = true;
        shoe1?.SetActive(true);
        shoe2?.SetActive(true);
        PlayerEnemyController.Static?.QuickHideEnemy();
        Destroy(touched);
    }

    private void TakeJetPack(SceneObject touched)
    {
        Hud?.ShowPowerIndicatorAnim();
        Hud?.SetPowerUpText(" JetPack Power");
        // FixedUpdate now runs FlyStep in place of RunningStep. That leaves presentSpeed at the
        // last running speed, which JetPackPowerReset restores.
        CurrentState = PlayerStates.fly;
        PlaySound("PickUp");
        if (SoundController.Static is { jetPackSound: AudioSource jet } sound) jet.Volume = 0.5f * sound.SoundVolume;
        powerObj_JetPack?.SetActive(true);
        CountDownMission(StoreKeys.MissionFlyPowerCount);
        Scene.DestroyAllWithTag("Destroy", 1.0f);
        Hud?.playerInFlyIndicator?.SetActive(true);
        isFlyModeIndicator = true;
        Trigger("JetPackJump");
        GameController? gc = GameController.Static;
        if (gc is not null)
        {
            gc.GenerateCoins_FlyMode();
            // Stays set through the flight; RunningStep clears it on the first grounded step after
            // landing.
            gc.stopObsticalIns = true;
        }
        PlayerEnemyController.Static?.QuickHideEnemy();
        Destroy(touched);
    }

    private void BumpProp(SceneObject touched, bool barrel)
    {
        CountDownMission(barrel ? StoreKeys.MissionDestroyBarrelCount : StoreKeys.MissionDestroyPotsCount);
        if (PlayerEnemyController.Static is not null) PlayerEnemyController.Static.currentEnemyState = PlayerEnemyStates.chasing;
        if (barrel)
        {
            isBarrelBroken = true;
            // Position and flag are stored before the debris call, so they already describe this
            // barrel when it runs.
            barrelPosition = touched.Position;
            GameController.Static?.GenerateBrokenBarrel();
        }
        else
        {
            isPotBroken = true;
            potPosition = touched.Position;
            GameController.Static?.GenerateBrokenPots();
        }
        // The upper bound is exclusive, so r is -1, 0 or 1: one value gives HitRight, two give
        // HitLeft.
        int r = Random.Range(-1, 2);
        Trigger(r == -1 ? "HitRight" : "HitLeft");
        PlaySound("Pot");
        Log.Info((barrel ? "Barrel Count  " : "Pot Count  ") + barrelPotTouche_Count);
        barrelPotTouche_Count++;
        // Start sets hitCount to 2 + 2 * index, so character 0 falls on the second bump and
        // character 3 on the eighth. Attack replaces the chasing state set above before the
        // chaser's Update can read it.
        if (barrelPotTouche_Count == hitCount)
        {
            if (PlayerEnemyController.Static is not null) PlayerEnemyController.Static.currentEnemyState = PlayerEnemyStates.attack;
            CurrentState = PlayerStates.PlayerDead;
            Trigger("CrashBack");
            GameController.Static?.ONGameEnd();
            Hud?.ContinueScreen();
        }
        // Each bump schedules a reset, and nothing here cancels an earlier one, so the five
        // seconds are not restarted by a later bump.
        Invoke(nameof(ResetBarrelPotCount), 5f);
        Destroy(touched);
    }

    protected override void OnMoverHit(in MoverHit contact)
    {
        SceneObject touched = contact.Object;
        if (touched.TagContains("Undefined")) return;
        if (touched.TagContains("DoubleJump"))
        {
            // UseJumpPad stamps lastTriggerJumpTime, also when the ground probe found the pad, so
            // one touch reported twice within 0.1 s gives one jump.
            if (Now - lastTriggerJumpTime > 0.1f) UseJumpPad(contact.Collider);
            return;
        }
        if (!touched.TagContains("Obstacle")) return;
        // After a crash the state is PlayerDead, then empty, so further contacts cannot end the
        // same run again.
        if (CurrentState is not (PlayerStates.PlayerAlive or PlayerStates.fly or PlayerStates.powerJump)) return;
        // During the double-jump animation obstacles do no harm.
        if (StateHash == doubleJumpStateHash) return;

        Vector3 p = Owner.Position;
        // Picks the height at which the fallen runner lies: 2.5 becomes 1.28, 4 stays 4, and a
        // flight height of 19 drops to 4.4.
        float y = p.Y < 3.0f ? 1.28f : p.Y < 6.0f ? p.Y : 4.4f;
        Owner.Position = new Vector3(p.X, y, p.Z);
        Trigger("CrashBack");
        GameController.Static?.ONGameEnd();
        CurrentState = PlayerStates.PlayerDead;
        Hud?.ContinueScreen();
        if (PlayerEnemyController.Static is not null) PlayerEnemyController.Static.currentEnemyState = PlayerEnemyStates.attack;
    }

    public void RespwanPlayer()
    {
        List<SceneObject> doomed = Scene.FindAllWithTag("Destroy");
        destroy_Obsticals_Respwan = doomed.ToArray();
        foreach (SceneObject o in destroy_Obsticals_Respwan) Destroy(o);
        // The price is read before ContinuePaid is called; without a HUD it is 0.
        Wallet.Subtract(Prefs, Wallet.WholeCoins(Hud?.continueCoins ?? 0f));
        Hud?.ContinuePaid();
        isPlayerDead = false;
        // Until this fires CurrentState is not changed here, so the runner stays put while the
        // track is cleared.
        Invoke(nameof(latePlayerAliveOnRespwan), 1.0f);
    }

    public void latePlayerAliveOnRespwan()
    {
        speed = 10.0f;
        if (SoundController.Static?.bgSound is AudioSource music) music.Enabled = true;
        // Undoes the attack pose, which had moved the chaser's target up to -2.
        PlayerEnemyController.Static?.ResetToChase();
        Trigger("Run");
        CurrentState = PlayerStates.PlayerAlive;
        curverSetter? bend = Scene.FindWithTag("GameController")?.GetComponent<curverSetter>();
        if (bend is not null) bend.Enabled = true;
        GameController.Static?.ON_GAME_Start();
        // SideMoving ignores lane changes while this is true, so clearing it gives steering back.
        Kiv_IngameUiControl.isGameEnd = false;
    }

    public void ResetBarrelPotCount()
    {
        // The chaser's Update reacts only to chasing and attack, so Idle moves nothing; its
        // retreat comes from moveBackToCamera.
        if (PlayerEnemyController.Static is not null) PlayerEnemyController.Static.currentEnemyState = PlayerEnemyStates.Idle;
        barrelPotTouche_Count = 0;
    }

    public void GameEnd()
    {
        Hud?.HUD?.SetActive(false);
        Hud?.GameEndMenuParent?.SetActive(true);
        Hud?.RunIsOver();
    }
}
