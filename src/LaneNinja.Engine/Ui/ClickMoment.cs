namespace LaneNinja.Engine;

/// <summary>Where a click by name stands when <see cref="UiSystem.ClickByName"/> tells of it.</summary>
public enum ClickMoment
{
    /// <summary>About to look for the button.</summary>
    Before,

    /// <summary>The button was on show and has been pressed.</summary>
    Pressed,

    /// <summary>No button of that name was on show: nothing happened.</summary>
    NotFound,
}
