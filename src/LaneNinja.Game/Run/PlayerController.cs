using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>
/// The runner: forward speed, gravity and jumps, the ground probe, rolling, the three lanes and jet-pack
/// flight, all in the physics step.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>
    /// These names are hashed and compared with the animator's current state, so they must match
    /// its states. With a wrong name the comparison just fails, and the jump, roll or landing that
    /// depends on it does not happen.
    /// </summary>
    public const string runState = "Base Layer.Run";
    public const string downStateValue2 = "Base Layer.Roll";
    public const string downStateValue1 = "Base Layer.Slide";
    public const string downStateValue3 = "Base Layer.Down";
    public const string Double_JumpState = "Base Layer.Double_Jump";

    private static readonly int runStateHash = AnimationController.StringToHash(runState);
    private static readonly int rollStateHash = AnimationController.StringToHash(downStateValue2);
    private static readonly int slideStateHash = AnimationController.StringToHash(downStateValue1);
    private static readonly int downStateHash = AnimationController.StringToHash(downStateValue3);
    private static readonly int doubleJumpStateHash = AnimationController.StringToHash(Double_JumpState);

    private sealed class Shared
    {
        public Vector3 thisPosition;
        public bool doubleJump;
        public bool powerJump;
        public bool isPlayerDead;
        public Vector3 barrelPosition;
        public Vector3 potPosition;
        public bool isBarrelBroken;
        public bool isPotBroken;
        // Every coin listens to these three, so they are lists rather than multicast delegates.
        public readonly HandlerList switchOnMagnetPower = new();
        public readonly HandlerList switchOFFMagnetPower = new();
        public EventHandler? DestroyUpCoins;
        public readonly HandlerList gameEnded = new();
    }

    /// <summary>
    /// The static properties and events below go through this holder, so each runtime has its own
    /// values. They outlive a scene, which is why Start clears some of them.
    /// </summary>
    private static Shared Class => PerRuntime<Shared>.Value;

    /// <summary>The runner's position, refreshed at the start of every physics step.</summary>
    public static Vector3 thisPosition { get => Class.thisPosition; set => Class.thisPosition = value; }
    /// <summary>
    /// A jump owed by a pad. UseJumpPad sets it, and it waits until a grounded step in JumpDecision
    /// spends it.
    /// </summary>
    public static bool doubleJump { get => Class.doubleJump; set => Class.doubleJump = value; }
    public static bool powerJump { get => Class.powerJump; set => Class.powerJump = value; }
    public static bool isPlayerDead { get => Class.isPlayerDead; set => Class.isPlayerDead = value; }

    /// <summary>Where the runner bumped the last barrel or pot, and whether its debris is still to be laid.</summary>
    public static Vector3 barrelPosition { get => Class.barrelPosition; set => Class.barrelPosition = value; }
    public static Vector3 potPosition { get => Class.potPosition; set => Class.potPosition = value; }
    public static bool isBarrelBroken { get => Class.isBarrelBroken; set => Class.isBarrelBroken = value; }
    public static bool isPotBroken { get => Class.isPotBroken; set => Class.isPotBroken = value; }

    public static event EventHandler? switchOnMagnetPower { add => Class.switchOnMagnetPower.Add(value); remove => Class.switchOnMagnetPower.Remove(value); }
    public static event EventHandler? switchOFFMagnetPower { add => Class.switchOFFMagnetPower.Add(value); remove => Class.switchOFFMagnetPower.Remove(value); }
    public static event EventHandler? DestroyUpCoins { add => Class.DestroyUpCoins += value; remove => Class.DestroyUpCoins -= value; }
    public static event EventHandler? gameEnded { add => Class.gameEnded.Add(value); remove => Class.gameEnded.Remove(value); }

    public PlayerStates CurrentState;
    public float speed = 10f;
    public float TopSpeed = 10f;
    /// <summary>
    /// A fraction, not a time: the share of the gap to TopSpeed closed in each running step. With
    /// 0.1, a speed of 10 and a TopSpeed of 20, the next speeds are 11 and 11.9.
    /// </summary>
    public float increaseSpeedTime;
    /// <summary>
    /// The last speed reached while running. Flight leaves it alone so that it can be restored on
    /// landing.
    /// </summary>
    public float presentSpeed;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public Vector3 moveDirection;
    public CharacterMover? controller;
    public SceneObject? thisTranfrom;

    public float StandingHeight;
    public Vector3 StandingPosition;
    public float DownHeight;
    public Vector3 DownPosistion;

    /// <summary>
    /// When the standing shape was last applied. A slide or roll does not update it.
    /// </summary>
    public float lastTimeColliderChange;
    public float lastDownAnimPlayTime;
    public float lastTriggerJumpTime;
    public RaycastHit hit;

    public PlayerLane currentLane = PlayerLane.two;
    public PlayerLane lastLane = PlayerLane.two;
    /// <summary>
    /// The x position of each lane, read with the numeric value of PlayerLane as the index, so the
    /// order must follow that enum.
    /// </summary>
    public float[] LanesPositions = new float[3];
    public float targetLanePosition;
    public float lanePosition;
    /// <summary>
    /// The share of the remaining sideways distance covered in each step.
    /// </summary>
    public float laneShiftSpeed;
    public int playeHurtCount;

    public float flyHeight;
    public float flySpeed;
    public float tilt;

    /// <summary>Set by the on-screen "Left" and "Right" buttons; nothing steers by it.</summary>
    public float HorizontalLerpTarget;

    public bool isMagnetIndicator;
    public bool isMultiplierIndicator;
    public bool isFlyModeIndicator;
    public bool isJumpModeIndicator;

    public SceneObject? powerObj_JetPack;
    public SceneObject? powerObj_Magnet;
    public SceneObject? shoe1;
    public SceneObject? shoe2;

    /// <summary>The runner's look; a character's "texture" is the colour of its suit.</summary>
    public Shape? playerMaterial;
    public Rgba[] playerTextures = Array.Empty<Rgba>();

    public int hitCount;
    public PlayerObstacleCheck? ObstacleCheck;
    public AnimationController? playerAnimator;

    private float Now => Time.TimeSinceSceneLoad;

    /// <summary>
    /// Gives 0 when there is no animator.
    /// </summary>
    private int StateHash => playerAnimator?.CurrentStateHash ?? 0;

    private void Trigger(string name) => playerAnimator?.SetTrigger(name);

    private static void PlaySound(string name) => SoundController.Static?.playSoundFromName(name);

    protected override void Start()
    {
        powerObj_JetPack?.SetActive(false);
        powerObj_Magnet?.SetActive(false);
        shoe1?.SetActive(false);
        shoe2?.SetActive(false);
        isPlayerDead = false;
        // A power-up running when the previous run's scene was left must not carry into this run.
        doubleJump = false;
        powerJump = false;
        controller = Owner.GetComponent<CharacterMover>();
        thisTranfrom = Owner;
        int index = Playerselection.PlayerIndex;
        if (index is >= 0 and <= 3)
        {
            if (playerMaterial is not null && index < playerTextures.Length) playerMaterial.Color = playerTextures[index];
            // Characters 0, 1, 2 and 3 take 2, 4, 6 and 8 bumps to stop. Any other index leaves
            // hitCount and the colour as they were set.
            hitCount = 2 + 2 * index;
        }
        CurrentState = PlayerStates.PlayerAlive;
    }

    protected override void FixedUpdate()
    {
        // This is the position before the step's movement. ObstacleGenerator measures its
        // look-ahead from it.
        thisPosition = Owner.Position;
        // The frame's presses act in its first step, before the runner moves. A second bump among them ends the run,
        // and the step after settles it, as after any crash.
        PlayerStates before = CurrentState;
        InputController.Static?.TakeRequests();
        if (CurrentState == PlayerStates.PlayerDead && before != PlayerStates.PlayerDead) return;
        if (GameController.Static is { isGamePaused: true }) return;
        switch (CurrentState)
        {
            case PlayerStates.fly:
                FlyStep();
                break;
            case PlayerStates.PlayerDead:
                // PlayerDead is passed through once and becomes empty, which has no case here, so
                // the runner stays put until latePlayerAliveOnRespwan sets PlayerAlive.
                CurrentState = PlayerStates.empty;
                break;
            case PlayerStates.PlayerAlive:
                RunningStep();
                break;
        }
    }

    private void RunningStep()
    {
        float dt = Time.DeltaTime;
        speed = Mathx.Lerp(speed, TopSpeed, increaseSpeedTime);
        presentSpeed = speed;
        // Probing comes before the jump decision, so a pad found under a grounded runner launches
        // it in this same step.
        isPlayerOnGround();
        PlayerLaneChanging();
        if (controller is not null && controller.IsGrounded)
        {
            if (GameController.Static is not null) GameController.Static.stopObsticalIns = false;
            // Speed and step length both multiply in here, so forward velocity grows with the
            // square of speed. With a 0.02 second step, speed 10 gives 10 * 0.02 * 10 * 10 = 20
            // units a second, and speed 20 gives 80. Changing the physics step therefore changes
            // how fast the runner goes. In the air this line is skipped, and the velocity from the
            // last grounded step carries on.
            moveDirection = Owner.TransformDirection(new Vector3(0f, 0f, 10f * dt * speed)) * speed;
            if (JumpDecision()) moveDirection.Y = jumpSpeed;
        }
        // Applied on the ground as well, after any jump speed is set: a jump at 10 with gravity 20
        // and a 0.02 second step leaves at 9.6.
        moveDirection.Y -= gravity * dt;
        controller?.Move(moveDirection * dt);
        Vector3 p = Owner.Position;
        // The x position comes only from the lane, so any sideways push from the move is dropped.
        Owner.Position = new Vector3(lanePosition, p.Y, p.Z);
        ApplyColliderShape();
    }

    /// <summary>Decides whether this grounded step jumps, and sets up the jump.</summary>
    private bool JumpDecision()
    {
        InputController? input = InputController.Static;
        // A pad jump needs no particular animation, but a pressed jump needs the run state. When
        // it is refused here isJump stays set, so the press waits for a later step.
        if (!doubleJump && !(StateHash == runStateHash && input is { isJump: true })) return false;
        if (powerJump)
        {
            Trigger("JumpPower");
            // The jump grows with speed inside fixed limits: speed 8 gives 12.8, raised to 15;
            // speed 10 gives 16; speed 12 gives 19.2, cut to 18.
            jumpSpeed = Mathx.Clamp(1.6f * speed, 15.0f, 18.0f);
            if (input is not null) input.isJump = false;
            // The shoe's jump also uses up a waiting pad jump, so the two do not follow one
            // another.
            doubleJump = false;
        }
        else if (doubleJump)
        {
            doubleJump = false;
            jumpSpeed = Mathx.Clamp(1.6f * speed, 15.0f, 18.0f);
            if (input is not null) input.isJump = false;
            if (StateHash != doubleJumpStateHash) Trigger("JumpPower");
        }
        else
        {
            Trigger("Jump");
            PlayJumpSound();
            // Only an ordinary jump counts for the mission and plays the jump sound.
            MissionCounters.CountDown(Prefs, StoreKeys.MissionJumpCount);
            jumpSpeed = speed;
            if (input is not null) input.isJump = false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the collider low in every step of a slide or roll, and puts the standing shape back at
    /// most about every 0.2 seconds. If standing was applied at 5.0, a slide ending at 5.15 stays
    /// low until after 5.2, while one ending at 5.9 rises at once.
    /// </summary>
    private void ApplyColliderShape()
    {
        if (controller is null) return;
        int h = StateHash;
        if (h == slideStateHash || h == rollStateHash)
        {
            controller.Center = DownPosistion;
            controller.Height = DownHeight;
        }
        else if (Now - lastTimeColliderChange > 0.2f)
        {
            controller.Center = StandingPosition;
            controller.Height = StandingHeight;
            lastTimeColliderChange = Now;
        }
    }

    /// <summary>
    /// Returns no answer: it looks up to 5 units down and sets off the falling and landing
    /// animations and any pad found. Over 2.8 units while running starts the fall, at most once a
    /// second, and under 1.0 ends it. The gap between the limits keeps the two from alternating. If
    /// the ray meets nothing, nothing changes.
    /// </summary>
    public void isPlayerOnGround()
    {
        if (!Physics.Raycast(Owner.Position, Owner.TransformDirection(-Vector3.UnitY), 5.0f, out hit)) return;
        float d = hit.Distance;
        if (d > 2.8f && StateHash == runStateHash && Now - lastDownAnimPlayTime > 1.0f)
        {
            Trigger("Down");
            lastDownAnimPlayTime = Now;
        }
        else if (d < 1.0f && StateHash == downStateHash)
        {
            Trigger("Run");
        }
        if (hit.Object.TagContains("DoubleJump")) UseJumpPad(hit.Collider);
    }

    /// <summary>A jump pad under or against the runner: one high jump, and the pad is spent.</summary>
    private void UseJumpPad(Collider pad)
    {
        // A disabled collider cannot be found again by the probe or by contact, so the pad gives
        // one jump.
        pad.Enabled = false;
        lastTriggerJumpTime = Now;
        doubleJump = true;
        if (InputController.Static is not null) InputController.Static.isJump = true;
        PlaySound("jumpTrigger");
    }

    public void PlayerLaneChanging()
    {
        // A lane outside the array keeps the previous target instead of failing.
        if (currentLane is PlayerLane.one or PlayerLane.two or PlayerLane.three && (int)currentLane < LanesPositions.Length)
            targetLanePosition = LanesPositions[(int)currentLane];
        lastLane = currentLane;
        // Closes a share of the gap in each step, so the shift starts fast and eases in: from 0 to
        // 3 with a share of 0.2 it goes to 0.6, then 1.08.
        lanePosition = Mathx.Lerp(lanePosition, targetLanePosition, laneShiftSpeed);
    }

    public void PlayJumpSound() => PlaySound("Jump");

    /// <summary>
    /// Only starts the animation. ApplyColliderShape lowers the collider once the animator is in
    /// the slide or roll state.
    /// </summary>
    public void Slide_Roll()
    {
        Trigger("Roll");
        PlaySound("roll");
    }

    public void LeftSideMoving() => SideMoving(left: true);

    public void RightSideMoving() => SideMoving(left: false);

    private void SideMoving(bool left)
    {
        // A run that is over, or waits on its continue offer, has no runner to steer: the arrows that move the focus
        // of those screens must neither slide the fallen runner nor count bumps that end the run a second time (and
        // offer a continue over the end-of-run screen).
        if (LaneNinja.Game.Hud.Kiv_IngameUiControl.isGameEnd) return;
        Invoke(nameof(ResetPlayerHurtCount), 5f);
        bool blocked = ObstacleCheck is not null && (left ? ObstacleCheck.CheckLeftSide() : ObstacleCheck.CheckRightSide());
        if (!blocked)
        {
            if (CurrentState == PlayerStates.PlayerDead) return;
            PlayerLane before = currentLane;
            if (left && currentLane == PlayerLane.three) currentLane = PlayerLane.two;
            else if (left && currentLane == PlayerLane.two) currentLane = PlayerLane.one;
            else if (!left && currentLane == PlayerLane.one) currentLane = PlayerLane.two;
            else if (!left && currentLane == PlayerLane.two) currentLane = PlayerLane.three;
            if (currentLane == before) return;
            MissionCounters.CountDown(Prefs, left ? StoreKeys.MissionswipeLeftCount : StoreKeys.MissionswipeRightCount);
            if (StateHash == runStateHash) Trigger(left ? "LeftTurn" : "RightTurn");
            PlaySound("swipe");
            return;
        }
        if (StateHash == runStateHash) Trigger(left ? "LeftSideHit" : "RightSideHit");
        Log.Info(playeHurtCount is >= 0 and < 2 ? HurtCountLines[playeHurtCount] : "Debug PlayerHurtCount : " + playeHurtCount);
        playeHurtCount++;
        if (playeHurtCount == 2)
        {
            GameController.Static?.ONGameEnd();
            CurrentState = PlayerStates.PlayerDead;
            Trigger("CrashBack");
            // Like every other end of a run, this one offers the continue; without it the runner would lie
            // there for good while the distance kept counting.
            Hud?.ContinueScreen();
        }
    }

    public void ResetPlayerHurtCount() => playeHurtCount = 0;

    // A bump logs the count before it; the two counts a run can show are written once, so a bump makes no string.
    private static readonly string[] HurtCountLines = ["Debug PlayerHurtCount : 0", "Debug PlayerHurtCount : 1"];

    // Declared so that the class's static fields are made before its first instance, in the frame that builds
    // the scene, rather than at the first step that reads one of them.
    static PlayerController() { }

    /// <summary>
    /// Flies with no gravity or jump: height, lane and forward speed are set directly in each step.
    /// The pickup starts it by setting CurrentState, and JetPackPowerReset ends it.
    /// </summary>
    private void FlyStep()
    {
        float dt = Time.DeltaTime;
        if (PlayerCamera.Static is not null) PlayerCamera.Static.currentCam = PlayerCamera.Cam.flyModeCam;
        PlayerLaneChanging();
        speed = 18.0f;
        // Climbs by a share of what is left, so the rise slows as it nears 19.
        flyHeight = Mathx.Lerp(flyHeight, 19.0f, flySpeed);
        moveDirection = Owner.TransformDirection(new Vector3(0f, 0f, 10f * dt * speed)) * speed;
        controller?.Move(moveDirection * dt);
        // Turns the runner about the vertical axis in proportion to its sideways position, and not
        // at all at x = 0.
        Owner.Rotation = Mathx.Euler(0f, lanePosition * tilt, 0f);
        Vector3 p = Owner.Position;
        Owner.Position = new Vector3(lanePosition, flyHeight, p.Z);
        if (flyHeight > 10.0f) Trigger("JetPackFly");
    }

    /// <summary>
    /// The holder is private, so other classes raise these events through these methods. Handlers
    /// get a null sender and must not rely on it.
    /// </summary>
    internal static void RaiseSwitchOnMagnetPower() => Class.switchOnMagnetPower.Raise(null, EventArgs.Empty);
    internal static void RaiseSwitchOffMagnetPower() => Class.switchOFFMagnetPower.Raise(null, EventArgs.Empty);
    internal static void RaiseDestroyUpCoins() => Class.DestroyUpCoins?.Invoke(null, EventArgs.Empty);
    internal static void RaiseGameEnded() => Class.gameEnded.Raise(null, EventArgs.Empty);
}
