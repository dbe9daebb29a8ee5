namespace LaneNinja.Engine;

/// <summary>
/// A diagnostic listener told where a frame is: at the end of each of <see cref="Runtime.RunFrame"/>'s phases,
/// and around every component callback the scene runs. The benchmark uses it to say which phase and which
/// component allocated in a frame that should not have; the game never sets one, and with none set the frame
/// pays one null check per phase and per callback.
/// </summary>
public abstract class FrameProbe
{
    /// <summary>The phase named <paramref name="phase"/> has just ended.</summary>
    public abstract void PhaseEnded(string phase);

    /// <summary>A component callback (<paramref name="where"/>: Update, Start, a contact...) is about to run.</summary>
    public abstract void CallbackStarting();

    /// <summary>The callback announced by <see cref="CallbackStarting"/> has returned or thrown.</summary>
    public abstract void CallbackEnded(Component component, string where);
}
