namespace LaneNinja.Engine;

/// <summary>
/// A clickable rectangle. A click (pointer pressed and released on it, or Enter / the gamepad's A on the focused
/// button) calls <see cref="OnClick"/> with the button's name; screens handle all their buttons in one handler
/// that compares the name.
/// </summary>
public sealed class UiButton : UiElement
{
    public string ButtonName { get; set; } = "";
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Takes the keyboard and gamepad focus. Buttons that stand for a key of their own while playing (the HUD's
    /// pause and throw) leave it off, so the arrow keys and A keep steering the runner.
    /// </summary>
    public bool Focusable { get; set; } = true;

    public Action<string>? OnClick { get; set; }

    /// <summary>Pointer went down on the button (held buttons such as an on-screen jump).</summary>
    public Action<string>? OnPress { get; set; }

    /// <summary>Pointer let go after pressing the button, wherever it is.</summary>
    public Action<string>? OnRelease { get; set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Holds the interface's focus (shown to the player once they use the keyboard or a gamepad).</summary>
    public bool IsFocused => !IsDestroyed && Owner is not null && ReferenceEquals(Runtime.Ui.Focused, this);

    protected override bool BlocksPointerByDefault => true;
}
