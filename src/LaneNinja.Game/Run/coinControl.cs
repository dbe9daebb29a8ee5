/*
 * Runs a coin from creation to removal. While it waits, it spins and follows the magnet events of
 * PlayerController, which switch its box between two sizes. MoveToPlayer starts the collected
 * flight: FixedUpdate first steers toward a point ahead of the runner, then toward a point offset
 * from the camera. The magnet flag and the starting angle are shared by all coins of the runtime,
 * so a new coin picks up where the others are.
 */
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Hud;

namespace LaneNinja.Game.Run;

/// <summary>
/// A coin: spins, grows its pickup box while the magnet is on, and once collected flies to the runner and on
/// toward the coin counter.
/// </summary>
public sealed class coinControl : Component
{
    public const float FlySpeed = 80f;
    public static readonly Vector3 MagnetBox = new(7f, 7f, 7f);
    public static readonly Vector3 CounterOffset = new(-320f, 500f, 860f);

    private sealed class Shared
    {
        public int turnCount;
        public bool isONMagetPower;
    }

    private static Shared Class => PerRuntime<Shared>.Value;

    public static int turnCount { get => Class.turnCount; set => Class.turnCount = value; }
    public static bool isONMagetPower { get => Class.isONMagetPower; set => Class.isONMagetPower = value; }

    public SceneObject? coinTrans;
    public BoxVolume? box;
    public Vector3 originalScale;
    public SceneObject? thisTrans;
    public bool moveToPlayer;
    public bool moveToCoinTarget;
    public Vector3 newCoinPostionTarget;
    public bool punchCoinUIImage = true;

    private bool created;

    protected override void OnEnable()
    {
        thisTrans = Owner;
        box = Owner.GetComponent<BoxVolume>();
        coinTrans = Owner.Children.Count > 0 ? Owner.Children[0] : null;
        if (box is not null)
        {
            box.Size += new Vector3(0f, 3.3f, 0f);
            // On first enabling, the recorded size includes the added height but not the magnet
            // box, so resetSize brings back the taller box.
            originalScale = box.Size;
        }
        PlayerController.switchOnMagnetPower += onMagenetPower;
        PlayerController.switchOFFMagnetPower += offMagenetPower;
        PlayerController.gameEnded += onGameEnd;
        if (created) return;
        created = true;
        // Each new coin starts 4 degrees further round than the one before (0, 4, 8 and so on), so
        // a row spins as a wave.
        coinTrans?.RotateLocal(Vector3.UnitY, turnCount);
        turnCount += 4;
        // A coin made while the magnet is on missed the switch-on event, so it reads the shared
        // flag instead.
        if (isONMagetPower && box is not null) box.Size = MagnetBox;
    }

    protected override void OnDisable()
    {
        PlayerController.switchOnMagnetPower -= onMagenetPower;
        PlayerController.switchOFFMagnetPower -= offMagenetPower;
        PlayerController.gameEnded -= onGameEnd;
    }

    /// <summary>
    /// Removing a handler that is no longer subscribed does nothing, so this may run after
    /// OnDisable has already done the work.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    protected override void FixedUpdate()
    {
        coinTrans?.RotateLocal(Vector3.UnitY, 2f);
        float step = FlySpeed * Time.DeltaTime;
        if (moveToPlayer)
        {
            Vector3 player = PlayerController.thisPosition;
            Owner.Position = Mathx.MoveTowards(Owner.Position, player + new Vector3(0f, 0f, 6.0f), step);
            // MoveCoinAway, set by MoveToPlayer for 0.05 s, can end this phase first. Only this
            // branch schedules the removal; otherwise that is left to going invisible or to the
            // game's end.
            if (Vector3.Distance(Owner.Position, player) < 4.0f)
            {
                moveToPlayer = false;
                moveToCoinTarget = true;
                Destroy(Owner, 1.0f);
            }
        }
        else if (moveToCoinTarget)
        {
            SceneObject? cam = GameController.Static?.mainCameraTrans;
            // Worked out anew at each step because the camera moves; with no camera the offset is
            // taken from the world origin.
            newCoinPostionTarget = (cam?.Position ?? Vector3.Zero) + CounterOffset;
            Owner.Position = Mathx.MoveTowards(Owner.Position, newCoinPostionTarget, step);
            if (punchCoinUIImage)
            {
                Kiv_IngameUiControl.Static?.InGameAnimator?.SetTrigger("coinPunch");
                punchCoinUIImage = false;
            }
        }
    }

    public void MoveToPlayer()
    {
        moveToPlayer = true;
        if (box is not null)
        {
            box.Enabled = false;
            Scene.DestroyComponent(box);
            // A collected coin has no box to be touched again, and the null makes later magnet
            // events skip it.
            box = null;
        }
        Invoke(nameof(MoveCoinAway), 0.05f);
    }

    public void MoveCoinAway()
    {
        moveToPlayer = false;
        moveToCoinTarget = true;
    }

    public void onMagenetPower(object? sender, EventArgs args)
    {
        // Every enabled coin writes the same value here, which is how coins made later learn of
        // the magnet.
        isONMagetPower = true;
        if (box is not null) box.Size = MagnetBox;
    }

    public void offMagenetPower(object? sender, EventArgs args)
    {
        isONMagetPower = false;
        resetSize();
    }

    public void onGameEnd(object? sender, EventArgs args) => Destroy(Owner);

    public void resetSize()
    {
        if (box is not null) box.Size = originalScale;
    }

    protected override void OnBecameInvisible() => Destroy(Owner, 1.0f);
}
