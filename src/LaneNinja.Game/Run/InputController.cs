using LaneNinja.Engine;
using LaneNinja.Game.Menus;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Run;

/// <summary>Turns swipes, keys and on-screen buttons into the runner's lane changes, jumps, rolls and throws.</summary>
public sealed class InputController : Component
{
    private sealed class Shared
    {
        public InputController? Static;
    }

    public static InputController? Static { get => PerRuntime<Shared>.Value.Static; set => PerRuntime<Shared>.Value.Static = value; }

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

    protected override void Start()
    {
        Static = this;
        playerScript = Scene.FindWithTag("Player")?.GetComponent<PlayerController>();
        swipe_Initial_X = swipe_Initial_Y = 0f;
        swipe_Final_X = swipe_Final_Y = 0f;
        present_Input_X = present_Input_Y = 0f;
    }

    protected override void Update()
    {
        InputState input = Input;
        if (input.GetKeyDown(Key.Down)) RollPlayer();
        SpaceBar_Pressed();
        if (input.GetKeyDown(Key.Right)) playerScript?.RightSideMoving();
        if (input.GetKeyDown(Key.Left)) playerScript?.LeftSideMoving();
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
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.GamepadUp) || input.GetKeyDown(Key.GamepadJump)) isJump = true;
        if (input.GetKeyUp(Key.Up) || input.GetKeyUp(Key.W) || input.GetKeyUp(Key.GamepadUp) || input.GetKeyUp(Key.GamepadJump)) isJump = false;
        if (input.GetKeyDown(Key.S) || input.GetKeyDown(Key.GamepadDown) || input.GetKeyDown(Key.GamepadRoll)) RollPlayer();
        if (input.GetKeyDown(Key.D) || input.GetKeyDown(Key.GamepadRight)) playerScript?.RightSideMoving();
        if (input.GetKeyDown(Key.A) || input.GetKeyDown(Key.GamepadLeft)) playerScript?.LeftSideMoving();
        if (input.GetKeyDown(Key.F) || input.GetKeyDown(Key.GamepadThrow)) ThrowShuriken();
    }

    public void SpaceBar_Pressed()
    {
        if (Input.GetKeyDown(Key.Space)) isJump = true;
        if (Input.GetKeyUp(Key.Space)) isJump = false;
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
            isJump = true;
        }
        else if (dx > 0 && a > -1 && a < 1)
        {
            swipeRight = true;
            playerScript?.RightSideMoving();
        }
        else if (dx < 0 && a > -1 && a < 1)
        {
            swipeLeft = true;
            playerScript?.LeftSideMoving();
        }
        else if (dy < 0 && (a < -1 || a > 1))
        {
            swipeDown = true;
            RollPlayer();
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
            case "Jump": isJump = true; break;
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
            case "Jump": isJump = false; break;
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
