namespace LaneNinja.Engine;

/// <summary>Where a click by name stands when <see cref="UiSystem.ClickByName"/> tells of it.</summary>
public enum ClickMoment
{
    /// <summary>The button is on show and is about to be pressed.</summary>
    Found,

    /// <summary>No button of that name is on show: nothing happens.</summary>
    NotFound,

    /// <summary>The button has been pressed (its handlers have run).</summary>
    Pressed,
}
