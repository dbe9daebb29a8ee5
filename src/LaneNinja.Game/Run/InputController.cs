using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>
/// Turns swipes, keys and on-screen buttons into the runner's lane changes, jumps, rolls and throws. The input is
/// read once a frame before the physics steps, and each lane change, roll and jump is kept as a request until the
/// runner's next physics step takes it: one frame in six has no step, and a press on it waits for the next frame's
/// instead of being lost. A throw leaves at once.
/// </summary>
public sealed class InputController : Component
{
    private sealed class Shared
    {
        public InputController? Static;
    }

    public static InputController? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

    // The holder is made with the component (in the frame that builds the scene), not at its first start.
    public InputController() => PerRuntime<Shared>.Prepare();

    public PlayerController? playerScript;
    public bool isJump;
    public bool isDown;
    public bool isLeft;
    public bool isRight;
    public float tSensitivity = 15f;
    public float swipe_Initial_X;
    public float swipe_Initial_Y;
    public float swipe_Final_X;
    public float swipe_Final_Y;
    public int toucheCount;
    public float present_Input_X;
    public float present_Input_Y;
    public float angle;
    public float swipe_Distance;
    public bool swipeUp;
    public bool swipeDown;
    public bool swipeLeft;
    public bool swipeRight;

    /// <summary>A tap was seen recently; nothing acts on it yet.</summary>
    public bool doubleTap;
    public float lastThrowTime;
    private float tapStartX;
    private float tapStartY;

    private enum Request : byte { Left, Right, Roll }

    // Presses waiting for the runner's next physics step, in the order they came.
    private readonly Request[] pending = new Request[8];
    private int pendingCount;
    private int stepsSeen;
    private int stepsSeenAtAsk;

    protected override void Start()
    {
        Static = this;
        playerScript = Scene.FindWithTag("Player")?.GetComponent<PlayerController>();
        swipe_Initial_X = swipe_Initial_Y = 0f;
        swipe_Final_X = swipe_Final_Y = 0f;
        present_Input_X = present_Input_Y = 0f;
    }

    protected override void EarlyUpdate()
    {
        // Presses that a step has passed by were not for a runner that is there to take them: they go.
        if (pendingCount > 0 && stepsSeen != stepsSeenAtAsk) pendingCount = 0;
        InputState input = Input;
        if (input.GetKeyDown(Key.Down)) Ask(Request.Roll);
        SpaceBar_Pressed();
        if (input.GetKeyDown(Key.Right)) Ask(Request.Right);
        if (input.GetKeyDown(Key.Left)) Ask(Request.Left);
        OtherControls(input);

        if (input.PointerDown && toucheCount == 0)
        {
            swipe_Initial_X = input.PointerPosition.X;
            swipe_Initial_Y = input.PointerPosition.Y;
            toucheCount = 1;
        }
        if (toucheCount == 1)
        {
            swipe_Final_X = input.PointerPosition.X;
            swipe_Final_Y = input.PointerPosition.Y;
        }
        swipeDirection();
        TrackTap(input);
        if (input.PointerUp) toucheCount = 0;
    }

    /// <summary>
    /// A desktop player's other ways to play: the Up arrow and W jump like the space bar, A, D and S act like the
    /// arrows, F throws, and a gamepad's stick or pad and buttons do the same.
    /// </summary>
    private void OtherControls(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.GamepadUp) || input.GetKeyDown(Key.GamepadJump)) AskJump();
        if (input.GetKeyUp(Key.Up) || input.GetKeyUp(Key.W) || input.GetKeyUp(Key.GamepadUp) || input.GetKeyUp(Key.GamepadJump)) ReleaseJump();
        if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.GamepadDown) || input.GetKeyDown(Key.GamepadRoll)) Ask(Request.Roll);
        if (input.GetKeyDown(Key.D) || input.GetKeyDown(Key.GamepadRight)) Ask(Request.Right);
        if (input.GetKeyDown(Key.A) || input.GetKeyDown(Key.GamepadLeft)) Ask(Request.Left);
        // A throw needs no step: it leaves at once, as from the on-screen button.
        if (input.GetKeyDown(Key.F) || input.GetKeyDown(Key.GamepadThrow)) ThrowShuriken();
    }

    public void SpaceBar_Pressed()
    {
        if (Input.GetKeyDown(Key.Space)) AskJump();
        if (Input.GetKeyUp(Key.Space)) ReleaseJump();
    }

    // A stopped game (paused, or an ad over it) takes no orders: a press then is not kept for after.
    private bool Stopped => Time.TimeScale == 0f;

    private void Ask(Request request)
    {
        if (Stopped || playerScript is null || pendingCount == pending.Length) return;
        pending[pendingCount++] = request;
        stepsSeenAtAsk = stepsSeen;
    }

    private void AskJump()
    {
        if (!Stopped) isJump = true;
    }

    /// <summary>
    /// Letting go of a jump key or button. In the air it cancels the request, so that only a key held until landing
    /// jumps again. On the ground the press still stands until a step takes it: it may not have met a step yet, or
    /// the runner may be in the short turn after a lane change, where a swipe up waits too.
    /// </summary>
    private void ReleaseJump()
    {
        if (playerScript?.controller is { IsGrounded: false }) isJump = false;
    }

    protected override void FixedUpdate() => stepsSeen++;

    /// <summary>Carries out the presses kept since the last physics step; the runner calls it at the start of each step.</summary>
    public void TakeRequests()
    {
        int n = pendingCount;
        pendingCount = 0;
        for (int i = 0; i < n; i++)
        {
            switch (pending[i])
            {
                case Request.Left: playerScript?.LeftSideMoving(); break;
                case Request.Right: playerScript?.RightSideMoving(); break;
                case Request.Roll: RollPlayer(); break;
            }
        }
    }

    public void swipeDirection()
    {
        if (toucheCount != 1) return;
        float dx = swipe_Final_X - swipe_Initial_X;
        float dy = swipe_Final_Y - swipe_Initial_Y;
        float a = dy / dx;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        present_Input_X = dx;
        present_Input_Y = dy;
        angle = a;
        swipe_Distance = length;
        if (!(length > Runtime.Screen.Width / tSensitivity)) return;

        if (dy > 0 && (a > 1 || a < -1))
        {
            swipeUp = true;
            AskJump();
        }
        else if (dx > 0 && a > -1 && a < 1)
        {
            swipeRight = true;
            Ask(Request.Right);
        }
        else if (dx < 0 && a > -1 && a < 1)
        {
            swipeLeft = true;
            Ask(Request.Left);
        }
        else if (dy < 0 && (a < -1 || a > 1))
        {
            swipeDown = true;
            Ask(Request.Roll);
        }
        else
        {
            // An exact diagonal: the drag is dropped and a new press is needed.
            toucheCount = 0;
            return;
        }
        toucheCount = -1;
    }

    public void RollPlayer()
    {
        if (playerScript is null) return;
        if (playerScript.CurrentState is not (PlayerStates.PlayerAlive or PlayerStates.powerJump)) return;
        MissionCounters.CountDown(Prefs, StoreKeys.MissionRollSlideCount);
        playerScript.Slide_Roll();
        isDown = false;
    }

    public void Down_Button_Action_Perfrom(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Jump": AskJump(); break;
            case "Down": isDown = true; break;
            case "Left":
                isLeft = true;
                if (playerScript is not null) playerScript.HorizontalLerpTarget = -1.0f;
                break;
            case "Right":
                isRight = true;
                if (playerScript is not null) playerScript.HorizontalLerpTarget = 1.0f;
                break;
        }
    }

    public void UP_Button_Action_Perfrom(string ButtonName)
    {
        switch (ButtonName)
        {
            case "Jump": ReleaseJump(); break;
            case "Down": isDown = false; break;
            case "Left" or "Right":
                if (playerScript is not null) playerScript.HorizontalLerpTarget = 0f;
                break;
        }
    }

    public void ThrowShuriken()
    {
        if (playerScript is null) return;
        if (playerScript.CurrentState is not (PlayerStates.PlayerAlive or PlayerStates.powerJump)) return;
        SoundController.Static?.playSoundFromName("Shuriken");
        GameController.Static?.GenerateWeapon();
    }

    private void TrackTap(InputState input)
    {
        if (input.PointerDown)
        {
            tapStartX = input.PointerPosition.X;
            tapStartY = input.PointerPosition.Y;
        }
        bool tapped = input.GetKeyDown(Key.Up);
        if (input.PointerUp)
        {
            float dx = input.PointerPosition.X - tapStartX;
            float dy = input.PointerPosition.Y - tapStartY;
            tapped |= dx * dx + dy * dy <= 100f;
        }
        if (tapped) doubleTap = true;
        if (Time.TimeSinceSceneLoad - lastThrowTime > 0.3f)
        {
            doubleTap = false;
            lastThrowTime = Time.TimeSinceSceneLoad;
        }
    }
}
