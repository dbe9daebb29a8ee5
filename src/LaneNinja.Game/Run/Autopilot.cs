using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;

namespace LaneNinja.Game.Run;

/// <summary>
/// A bot that plays the runner for soak runs, benchmarks and attract mode. It looks ahead with the same ray
/// casts the game's probes use and acts only through what a player's input reaches: lane changes, the jump
/// request, the roll and the throw. It walks the tutorial by swiping as a player would.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Seconds of running the bot looks ahead for things it must leave the lane for.</summary>
    public float lookAheadSeconds = 1.2f;

    /// <summary>Seconds ahead at which it jumps or rolls for a low or high obstacle.</summary>
    public float actSeconds = 0.4f;

    public float minSecondsBetweenMoves = 0.3f;
    public int movesDone;
    public int jumpsDone;
    public int rollsDone;

    private PlayerController? runner;
    private float lastMove = -10f;
    private float lastTutorialSwipe;

    private enum Ahead { Clear, Low, High, Block }

    private Hud.Tutorials? tutorial;

    protected override void Start()
    {
        runner = Owner.GetComponent<PlayerController>();
        tutorial = Scene.FindComponent<Hud.Tutorials>();
        // The menu bot's class-wide holder is made on first use; reading it now makes it here, not at the end
        // of the first run.
        _ = Menus.MenuAutopilot.PlaysMenus;
    }

    protected override void Update()
    {
        if (runner is null) return;
        // A full-screen ad holds the game until it is closed; the bot closes it as soon as it may.
        if (OfferWalls.AdsManager.Existing is { FullScreenAdUp: true })
        {
            Runtime.Ui.Click("CloseAd");
            return;
        }
        InputController? input = InputController.Static;
        if (WalkTutorial(input)) return;
        if (runner.CurrentState != PlayerStates.PlayerAlive)
        {
            AfterCrash();
            return;
        }
        decided = false;

        float forward = 10f * runner.speed * runner.speed * GameClock.FixedSeconds;
        float now = Time.TimeSinceSceneLoad;
        Vector3 at = Owner.Position;
        int lane = (int)runner.currentLane;

        (Ahead kind, float distance) here = Look(LaneX(lane), at, forward * lookAheadSeconds + 20f);
        float actDistance = forward * actSeconds + 2f;
        if (here.kind == Ahead.Block && !PowerUpFirst(lane, at, here.distance, DodgeRoom(forward)))
        {
            if (now - lastMove >= minSecondsBetweenMoves) TryDodge(lane, at, forward, here.kind == Ahead.Block ? here.distance : 0f);
        }
        else if (here.kind == Ahead.Low && here.distance < actDistance && input is not null && Grounded())
        {
            input.isJump = true;
            jumpsDone++;
        }
        else if (here.kind == Ahead.High && here.distance < actDistance && !PowerUpFirst(lane, at, here.distance, forward * 0.1f + 4f))
        {
            // A roll asked for again while one runs would wait and follow it, keeping the runner low twice as long.
            if (Rolling()) return;
            input?.RollPlayer();
            rollsDone++;
        }
        else if (now - lastMove >= minSecondsBetweenMoves)
        {
            // A power-up in reach outweighs any coins.
            if (!SeekPowerUp(lane, at, forward, forward * lookAheadSeconds * 2f + 20f))
                FollowCoins(lane, at, forward * lookAheadSeconds + 20f);
        }
    }

    /// <summary>Height at which the bot looks for power-ups: through the middle of a floating pickup, over the coins.</summary>
    private const float PowerUpSightHeight = 2f;

    /// <summary>How many nearer things (coins, markers, props) a look for a power-up sees past.</summary>
    private const int PowerUpSightDepth = 24;

    /// <summary>
    /// With nothing to dodge, the bot goes for a power-up it can reach: it keeps to the lane of one ahead, and
    /// otherwise heads, a lane at a time, for the lane of the nearest, if nothing blocks its way there first.
    /// True while a power-up decides where it runs.
    /// </summary>
    private bool SeekPowerUp(int lane, Vector3 at, float forward, float reach)
    {
        if (runner is null) return false;
        if (PowerUpAhead(LaneX(lane), at, reach) < reach) return true;
        // Every lane on the way there must be clear until well past the pickup.
        int target = NearestLaneWith(powerUps: true, lane, at, reach, DodgeRoom(forward));
        if (target == lane) return false;
        StepToward(lane, target);
        return true;
    }

    /// <summary>
    /// The other lane whose first power-up (or coin) comes soonest, among those the way to which stays clear of blocks
    /// until <paramref name="margin"/> past it; <paramref name="lane"/> when there is none.
    /// </summary>
    private int NearestLaneWith(bool powerUps, int lane, Vector3 at, float reach, float margin)
    {
        float best = reach;
        int bestLane = lane;
        for (int target = 0; target <= 2; target++)
        {
            if (target == lane) continue;
            float first = powerUps ? PowerUpAhead(LaneX(target), at, reach) : CoinAhead(LaneX(target), at, reach);
            if (first >= best) continue;
            bool clear = true;
            for (int l = target; l != lane && clear; l += target < lane ? 1 : -1)
            {
                (Ahead kind, float distance) look = Look(LaneX(l), at, reach);
                clear = look.kind != Ahead.Block || look.distance > first + margin;
            }
            if (!clear) continue;
            best = first;
            bestLane = target;
        }
        return bestLane;
    }

    /// <summary>A lane change toward <paramref name="target"/>, unless something standing beside the runner would only bump it.</summary>
    private void StepToward(int lane, int target)
    {
        int side = target < lane ? -1 : 1;
        if (runner!.ObstacleCheck is not null && (side < 0 ? runner.ObstacleCheck.CheckLeftSide() : runner.ObstacleCheck.CheckRightSide())) return;
        lastMove = Time.TimeSinceSceneLoad;
        movesDone++;
        InputController? input = InputController.Static;
        if (side < 0)
        {
            if (input is not null) input.swipeLeft = true;
            runner.LeftSideMoving();
        }
        else
        {
            if (input is not null) input.swipeRight = true;
            runner.RightSideMoving();
        }
    }

    /// <summary>
    /// True when a power-up lies in the lane at least <paramref name="room"/> before the obstacle the bot is about
    /// to act on: it takes the pickup first, as rolling now would pass under it and leaving the lane would pass it by.
    /// A roll lowers the runner within a couple of frames; a dodge wants the time of a lane change or two.
    /// </summary>
    private bool PowerUpFirst(int lane, Vector3 at, float obstacle, float room)
    {
        float pickup = PowerUpAhead(LaneX(lane), at, obstacle);
        return pickup < obstacle && obstacle - pickup >= room;
    }

    /// <summary>How far past a pickup a block in its lane must stand for the bot to take the pickup and still dodge.</summary>
    private static float DodgeRoom(float forward) => forward * 0.5f + 10f;

    /// <summary>How far ahead the first power-up waits in a lane, or <paramref name="reach"/> if none is in sight.</summary>
    private float PowerUpAhead(float x, Vector3 at, float reach)
    {
        float from = 0.5f;
        for (int i = 0; i < PowerUpSightDepth && from < reach; i++)
        {
            if (!Physics.Raycast(new Vector3(x, PowerUpSightHeight, at.Z + from), Vector3.UnitZ, reach - from, out RaycastHit hit, hitTriggers: true))
                return reach;
            if (IsPowerUp(hit.Object)) return from + hit.Distance;
            // A ray that starts inside a volume passes through it: look on from just inside what was seen.
            from += hit.Distance + 0.05f;
        }
        return reach;
    }

    /// <summary>A pickup the runner's contact rules take as a power-up (a coin's tag is read first).</summary>
    private static bool IsPowerUp(SceneObject o) =>
        !o.TagContains("Coin") && (o.TagContains("Magnet") || o.TagContains("Multiplier") || o.TagContains("JumpMode") || o.TagContains("FlyMode"));

    /// <summary>Height at which the bot looks for coins: over barrels and lane markers, under the coins laid on a block.</summary>
    private const float CoinSightHeight = 2f;

    /// <summary>
    /// With nothing to dodge, the bot goes for coins as a player would: it keeps to a lane with coins ahead, and
    /// otherwise heads, a lane at a time, for the lane whose coins come first, if nothing blocks its way there first.
    /// </summary>
    private void FollowCoins(int lane, Vector3 at, float reach)
    {
        if (runner is null || CoinAhead(LaneX(lane), at, reach) < reach) return;
        // Every lane on the way there must be clear until well past where the coins begin.
        int target = NearestLaneWith(powerUps: false, lane, at, reach, 10f);
        if (target != lane) StepToward(lane, target);
    }

    /// <summary>How far ahead the first coin waits in a lane, or <paramref name="reach"/> if none is in sight.</summary>
    private float CoinAhead(float x, Vector3 at, float reach) =>
        Physics.Raycast(new Vector3(x, CoinSightHeight, at.Z + 0.5f), Vector3.UnitZ, reach, out RaycastHit hit, hitTriggers: true)
        && hit.Object.TagContains("Coin") ? hit.Distance : reach;

    /// <summary>Chance of paying for a continue when the wallet allows it; otherwise the offer lapses.</summary>
    public float continueChance = 0.5f;

    public int continuesTaken;
    public int restarts;
    public int homes;

    private bool decided;
    private float waitStarted = -1f;

    // The screen the wait above is timed for: each screen gets its own wait, so a lapsed offer's five seconds
    // do not count toward the end screen's.
    private SceneObject? waitingOn;

    /// <summary>Seconds the bot spends on the continue offer before it decides, and on the end screen before it restarts.</summary>
    public const float OfferWait = 1f;
    public const float EndScreenWait = 1.5f;

    /// <summary>True once <paramref name="seconds"/> have passed since <paramref name="screen"/> came up.</summary>
    private bool Waited(SceneObject screen, float seconds)
    {
        float now = Time.TimeSinceSceneLoad;
        if (waitingOn != screen || waitStarted < 0f)
        {
            waitingOn = screen;
            waitStarted = now;
        }
        return now - waitStarted >= seconds;
    }

    /// <summary>After a crash: sometimes pays to continue, else lets the offer lapse; restarts from the end screen.</summary>
    private void AfterCrash()
    {
        Hud.Kiv_IngameUiControl? hud = Hud.Kiv_IngameUiControl.Static;
        if (hud is null) return;
        if (hud.continueScreen is { ActiveInHierarchy: true } offer)
        {
            if (!Waited(offer, OfferWait) || decided) return;
            decided = true;
            bool affordable = Progress.Wallet.CanAfford(Prefs, hud.continueCoins);
            if (affordable && Random.Value < continueChance && Runtime.Ui.Click("YesBtn"))
            {
                continuesTaken++;
                waitingOn = null;
            }
            return;
        }
        if (hud.unSufficentCoins is { ActiveInHierarchy: true })
        {
            Runtime.Ui.Click("Okay");
            return;
        }
        GameEnd? end = hud.GameEndMenuParent?.GetComponent<Hud.GameEnd>();
        if (end is not null && end.buttonGroup is { ActiveInHierarchy: true } buttons)
        {
            if (!Waited(buttons, EndScreenWait)) return;
            waitingOn = null;
            // A bot that came through the menu goes back there; one that started in the run plays on.
            if (Menus.MenuAutopilot.PlaysMenus && Runtime.Ui.Click("Home"))
            {
                homes++;
                return;
            }
            restarts++;
            Runtime.Ui.Click("Restart");
        }
    }

    private bool Rolling() =>
        runner?.playerAnimator is { } a &&
        (a.IsTriggerSet("Roll") || a.IsName(PlayerController.downStateValue2) || a.IsName(PlayerController.downStateValue1));

    private bool Grounded() => runner?.controller?.IsGrounded ?? false;

    private float LaneX(int lane) =>
        runner is not null && lane >= 0 && lane < runner.LanesPositions.Length ? runner.LanesPositions[lane] : 0f;

    private void TryDodge(int lane, Vector3 at, float forward, float stayScore)
    {
        if (runner is null) return;
        float reach = forward * lookAheadSeconds + 20f;
        float best = -1f;
        int bestSide = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            int target = lane + side;
            if (target < 0 || target > 2) continue;
            // Moving beside something standing there would only bump.
            bool blocked = runner.ObstacleCheck is not null &&
                (side < 0 ? runner.ObstacleCheck.CheckLeftSide() : runner.ObstacleCheck.CheckRightSide());
            if (blocked) continue;
            (Ahead kind, float distance) look = Look(LaneX(target), at, reach);
            float score = look.kind == Ahead.Block ? look.distance : reach + (look.kind == Ahead.Clear ? 10f : 0f);
            if (score > best) { best = score; bestSide = side; }
        }
        // Only a lane that is better than staying is worth the move.
        if (bestSide == 0 || best <= stayScore + 5f) return;
        lastMove = Time.TimeSinceSceneLoad;
        movesDone++;
        InputController? input = InputController.Static;
        if (bestSide < 0)
        {
            if (input is not null) input.swipeLeft = true;
            runner.LeftSideMoving();
        }
        else
        {
            if (input is not null) input.swipeRight = true;
            runner.RightSideMoving();
        }
    }

    /// <summary>What stands first in a lane ahead, and how far away its near face is, in seconds of closing.</summary>
    private (Ahead, float) Look(float x, Vector3 at, float reach)
    {
        float startZ = at.Z + 0.5f;
        // Solid things only: coins and lane markers in front must not hide what stands behind them.
        bool low = Physics.Raycast(new Vector3(x, 0.4f, startZ), Vector3.UnitZ, reach, out RaycastHit lowHit, hitTriggers: false);
        bool high = Physics.Raycast(new Vector3(x, 1.6f, startZ), Vector3.UnitZ, reach, out RaycastHit highHit, hitTriggers: false);
        low &= Harmful(lowHit);
        high &= Harmful(highHit);
        float lowAt = low ? Closing(lowHit) : float.MaxValue;
        float highAt = high ? Closing(highHit) : float.MaxValue;
        // Barrels and pots are triggers: better passed by than smashed into.
        if (Physics.Raycast(new Vector3(x, 0.6f, startZ), Vector3.UnitZ, reach, out RaycastHit prop, hitTriggers: true)
            && (prop.Object.TagContains("Barrel") || prop.Object.TagContains("Pots")) && prop.Distance < MathF.Min(lowAt, highAt))
            return (Ahead.Block, prop.Distance);
        if (!low && !high) return (Ahead.Clear, reach);
        if (low && high && MathF.Abs(lowAt - highAt) < 3f) return (Ahead.Block, MathF.Min(lowAt, highAt));
        if (low && lowAt < highAt) return (Ahead.Low, lowAt);
        return (Ahead.High, highAt);
    }

    /// <summary>
    /// The distance to a hit as it will be covered: an obstacle that comes toward the runner closes the gap
    /// faster, so it counts as further away by the share of its own speed.
    /// </summary>
    private float Closing(in RaycastHit hit)
    {
        float forward = runner is null ? 20f : 10f * runner.speed * runner.speed * GameClock.FixedSeconds;
        float own = 0f;
        for (SceneObject? o = hit.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ObstacleMoving>() is not null) { own = ObstacleMoving.Speed; break; }
            if (o.GetComponent<ObstacleMoving_Cart>() is ObstacleMoving_Cart cart) { own = ObstacleMoving_Cart.Speed; break; }
        }
        return hit.Distance * forward / (forward + own);
    }

    private static bool Harmful(in RaycastHit hit)
    {
        if (hit.Collider is null) return false;
        SceneObject o = hit.Object;
        return o.TagContains("Obstacle");
    }

    /// <summary>Swipes left, right and up, a second apart, while the tutorial waits for them.</summary>
    private bool WalkTutorial(InputController? input)
    {
        if (tutorial is null || !tutorial.showTuto || !tutorial.IsActiveAndEnabled || input is null || runner is null) return false;
        float now = Time.TimeSinceSceneLoad;
        if (now - lastTutorialSwipe < 1f) return true;
        lastTutorialSwipe = now;
        if (tutorial.swipeLeft)
        {
            input.swipeLeft = true;
            runner.LeftSideMoving();
        }
        else if (tutorial.swipeRight)
        {
            input.swipeRight = true;
            runner.RightSideMoving();
        }
        else if (tutorial.swipeUp)
        {
            input.swipeUp = true;
            input.isJump = true;
        }
        return true;
    }
}
