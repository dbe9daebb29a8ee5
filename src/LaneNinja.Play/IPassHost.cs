namespace LaneNinja.Play;

/// <summary>What a host does around the frames of each pass of a <see cref="PacedLoop"/>.</summary>
public interface IPassHost
{
    /// <summary>The host is going away (its window was closed): the loop ends before the next pass.</summary>
    bool Closing { get; }

    /// <summary>Before the pass's frames: reads the devices. What is read waits for the frames to take it, even
    /// through a pass that runs none.</summary>
    void BeforeFrames();

    /// <summary>After the pass's frames: brings the outputs up to date (sound) and draws. <paramref name="last"/>
    /// says the loop ends after this pass; false from the host ends it at once, as failed.</summary>
    bool AfterFrames(bool last);
}
