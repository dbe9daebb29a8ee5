using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Menus;

/// <summary>
/// The control selection: on-screen buttons or steering by tilt (a gamepad's stick on the desktop). The choice is
/// kept in the store for the next runs; either button leads to the loading panel.
/// </summary>
public sealed class ControlSelection : Component
{
    public const string ButtonMode = "ButtonMode";
    public const string AccelarationMode = "AccelarationMode";

    public SceneObject? LoadingMenuParent;
    public SceneObject? LevelSelectionParent;
    public SceneObject? ControlSelectionParent;
    public SceneObject? TotalCoinsParent;

    /// <summary>The two mode buttons: the one chosen last takes the focus when the screen opens.</summary>
    public UiButton? buttonModeButton, tiltModeButton;

    protected override void OnEnable()
    {
        UiButton? last = Current(Prefs) == AccelarationMode ? tiltModeButton : buttonModeButton;
        if (last is not null) Runtime.Ui.Focus(last);
    }

    /// <summary>
    /// The control mode the next run plays with: the stored choice, or "" before one was made (the run then plays
    /// with keys, drags and the pad alone, as it always did).
    /// </summary>
    public static string Current(PreferenceStore prefs) =>
        StoreKeys.ControlMode.Read(prefs) switch
        {
            AccelarationMode => AccelarationMode,
            ButtonMode => ButtonMode,
            _ => "",
        };

    public void OnButtonClic(string ButtonName)
    {
        switch (ButtonName)
        {
            case AccelarationMode or ButtonMode:
                SoundController.Static?.playSoundFromName("Click");
                StoreKeys.ControlMode.Write(Prefs, ButtonName);
                LoadingMenuParent?.SetActive(true);
                ControlSelectionParent?.SetActive(false);
                TotalCoinsParent?.SetActive(false);
                break;
            case "Back":
                SoundController.Static?.playSoundFromName("Click");
                ControlSelectionParent?.SetActive(false);
                LevelSelectionParent?.SetActive(true);
                break;
        }
    }
}
