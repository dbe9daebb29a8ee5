using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>
/// Where a run's input comes from: the window's keyboard, mouse and gamepad, an input script, a recording. The
/// frame loop asks it before every frame to write that frame's input into the runtime.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes the input of <paramref name="frame"/> (the first frame is 0) just before it runs.</summary>
    void Apply(int frame, Runtime runtime);
}
