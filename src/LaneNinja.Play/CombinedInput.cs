using LaneNinja.Engine;

namespace LaneNinja.Play;

/// <summary>Several input sources at once (the window's own input and a script), applied in the order given.</summary>
public sealed class CombinedInput(params IInputSource[] sources) : IInputSource
{
    private readonly IInputSource[] sources = sources.ToArray();

    public void Apply(int frame, Runtime runtime)
    {
        foreach (IInputSource source in sources) source.Apply(frame, runtime);
    }
}
