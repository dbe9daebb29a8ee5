using LaneNinja.Engine;
using LaneNinja.Game.Menus;

namespace LaneNinja.Game.Run;

/// <summary>
/// The control mode chosen in the menu, in the run. "ButtonMode" shows on-screen buttons for the lanes, the jump
/// and the roll that the mouse can press; "AccelarationMode" steers by tilt, which on the desktop is a gamepad's
/// left stick held to a side: the runner keeps to the lane the stick points at. Keys, drags and the pad work in
/// every mode, so a player without a stick still plays.
/// </summary>
public sealed class ControlModes : Component
{
    /// <summary>Sideways tilt (stick) beyond which the runner heads for the outer lane on that side.</summary>
    public const float TiltThreshold = 0.5f;

    /// <summary>Seconds between two lane changes made by tilt, so a held stick moves one lane at a time.</summary>
    public const float TiltRepeat = 0.25f;

    public SceneObject? buttons;
    public string mode = "";
    private float lastTiltMove = float.NegativeInfinity;

    protected override void Start()
    {
        mode = ControlSelection.Current(Prefs);
        buttons?.SetActive(mode == ControlSelection.ButtonMode);
    }

    protected override void Update()
    {
        if (mode != ControlSelection.AccelarationMode) return;
        PlayerController? runner = InputController.Static?.playerScript;
        if (runner is null || runner.CurrentState is not (PlayerStates.PlayerAlive or PlayerStates.powerJump or PlayerStates.fly)) return;
        float x = Input.Acceleration.X;
        int want = x < -TiltThreshold ? 0 : x > TiltThreshold ? 2 : 1;
        int at = (int)runner.currentLane;
        float now = Time.TimeSinceSceneLoad;
        if (want == at || now - lastTiltMove < TiltRepeat) return;
        lastTiltMove = now;
        if (want < at) runner.LeftSideMoving();
        else runner.RightSideMoving();
    }

    /// <summary>The on-screen buttons: a lane each way and a roll on the press, the jump held while pressed.</summary>
    public void OnPress(string ButtonName)
    {
        InputController? input = InputController.Static;
        switch (ButtonName)
        {
            case "LaneLeft": input?.playerScript?.LeftSideMoving(); break;
            case "LaneRight": input?.playerScript?.RightSideMoving(); break;
            case "Jump": input?.Down_Button_Action_Perfrom("Jump"); break;
            case "Down": input?.RollPlayer(); break;
        }
    }

    public void OnRelease(string ButtonName)
    {
        if (ButtonName == "Jump") InputController.Static?.UP_Button_Action_Perfrom("Jump");
    }
}
