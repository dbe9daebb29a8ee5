namespace LaneNinja.Engine;

/// <summary>
/// A clickable rectangle. A click (pointer pressed and released on it) calls <see cref="OnClick"/> with the
/// button's name; screens handle all their buttons in one handler that compares the name.
/// </summary>
public sealed class UiButton : UiElement
{
    public string ButtonName { get; set; } = "";
    public bool Interactable { get; set; } = true;

    public Action<string>? OnClick { get; set; }

    /// <summary>Pointer went down on the button (held buttons such as an on-screen jump).</summary>
    public Action<string>? OnPress { get; set; }

    /// <summary>Pointer let go after pressing the button, wherever it is.</summary>
    public Action<string>? OnRelease { get; set; }

    public bool IsPressed { get; internal set; }
}
