namespace LaneNinja.Play;

/// <summary>A run played a frame at a time: a frame loop, a host's session around one, a replay.</summary>
public interface ISteppable
{
    /// <summary>No frame is left to play (the game quit, its frames ran out, or it was told to stop).</summary>
    bool Finished { get; }

    /// <summary>Plays the next frame.</summary>
    void Step();
}
