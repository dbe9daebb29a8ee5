/*
 * Walks a new player through left, right and up, one prompt at a time, then starts the run.
 * OnEnable reads the stored tutorial count and either goes straight to ActivateCountDown or shows
 * the left prompt and arms swipeLeft. Update then accepts only the move whose flag is set; each
 * accepted move swaps the prompt and arms the next flag. Both routes end in ActivateCountDown,
 * which starts the game and disables this component.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Run;

namespace LaneNinja.Game.Hud;

/// <summary>The swipe tutorial of the first two runs: left, right, then up, and the run begins.</summary>
public sealed class Tutorials : Component
{
    public UiText? swipeInfo;
    public SceneObject? tutorialParent;
    public SceneObject? hud;
    public SceneObject? swipeLeft_Obj;
    public SceneObject? swiperight_Obj;
    public SceneObject? swipeUp_Obj;
    public SceneObject? swipeDown_Obj;
    public bool swipeLeft;
    public bool swipeRight;
    public bool swipeUp;
    public bool swipeDown;
    public bool showTuto;

    protected override void OnEnable()
    {
        if (StoreKeys.Tutorials.Read(Prefs) > 1)
        {
            ActivateCountDown();
            if (swipeInfo is not null) swipeInfo.Text = "";
            return;
        }
        showTuto = true;
        hud?.SetActive(false);
        swipeLeft_Obj?.SetActive(true);
        if (swipeInfo is not null) swipeInfo.Text = "Swipe to Move";
        swipeLeft = true;
        // Counted when the tutorial opens, not when it is finished, so leaving halfway still uses
        // up a showing. From 0, the first two openings store 1 and 2; the third reads 2 and skips.
        StoreKeys.Tutorials.Add(Prefs, 1);
    }

    protected override void Update()
    {
        if (!showTuto) return;
        InputController? input = InputController.Static;
        // The keys that move the runner count as the swipes: the arrows, WASD, the space bar that jumps and a gamepad alike.
        bool left = (input?.swipeLeft ?? false) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.GamepadLeft);
        bool right = (input?.swipeRight ?? false) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.GamepadRight);
        bool up = (input?.swipeUp ?? false) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Space)
            || Input.GetKeyDown(Key.GamepadUp) || Input.GetKeyDown(Key.GamepadJump);
        // The else-if chain takes at most one step per frame: with left and right pressed
        // together, only the left step is passed.
        if (left && swipeLeft)
        {
            swipeLeft_Obj?.SetActive(false);
            swiperight_Obj?.SetActive(true);
            // Uses up the controller's swipe flag; key presses need no such reset, since
            // GetKeyDown holds only for the frame of the press.
            if (input is not null) input.swipeLeft = false;
            if (swipeInfo is not null) swipeInfo.Text = "Swipe to Move";
            swipeRight = true;
            swipeLeft = false;
        }
        else if (right && swipeRight)
        {
            swipeUp_Obj?.SetActive(true);
            swiperight_Obj?.SetActive(false);
            if (input is not null) input.swipeRight = false;
            if (swipeInfo is not null) swipeInfo.Text = "Swipe up to Jump";
            swipeUp = true;
            swipeRight = false;
        }
        else if (up && swipeUp)
        {
            swipeDown_Obj?.SetActive(true);
            swipeUp_Obj?.SetActive(false);
            if (input is not null) input.swipeUp = false;
            if (swipeInfo is not null) swipeInfo.Text = "Swipe Down to Roll";
            swipeUp = false;
            swipeDown = true;
            ActivateCountDown();
        }
    }

    public void ActivateCountDown()
    {
        showTuto = false;
        hud?.SetActive(true);
        tutorialParent?.SetActive(false);
        GameController.Static?.ON_GAME_Start();
        Enabled = false;
    }
}
