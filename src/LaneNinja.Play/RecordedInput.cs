using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>
/// A run's recorded input, given back to a replay frame by frame: each frame gets exactly the events its run's
/// frame got, in their order, clicks by name included. A click that finds its button where the run found none, or
/// the other way round, means the replay has gone its own way: it is noted, with the frame, in <see cref="Diverged"/>.
/// </summary>
public sealed class RecordedInput(IReadOnlyList<InputEvent> events, int firstFrame) : IInputSource
{
    private int next;

    /// <summary>Why the replay no longer follows its run, or null while it does.</summary>
    public string? Diverged { get; private set; }

    public void Apply(int frame, Runtime runtime)
    {
        int own = frame - firstFrame;
        while (next < events.Count && events[next].Frame < own) next++;
        while (next < events.Count && events[next].Frame == own)
        {
            InputEvent e = events[next++];
            if (e.Kind != InputEventKind.Click)
            {
                e.Apply(runtime.Input, runtime.Screen);
                continue;
            }
            bool found = runtime.Ui.Click(e.Name!);
            if (found != e.Flag && Diverged is null)
                Diverged = $"frame {own} of the run: the button \"{Printable.Escape(e.Name!)}\" {(found ? "was on show, but was not in the run" : "was not on show, but was in the run")}";
        }
    }
}
