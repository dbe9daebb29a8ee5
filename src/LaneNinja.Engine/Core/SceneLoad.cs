namespace LaneNinja.Engine;

/// <summary>
/// A background scene load: it makes progress over a few frames and swaps the scene when done. A runtime keeps
/// one and starts it again for each load (a load asked for while another runs replaces it, and the old scene's
/// holders go with the old scene), so asking for a load makes no object.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad() => Scene = "";

    internal void Restart(string scene, int frames)
    {
        Scene = scene;
        FramesNeeded = Math.Max(1, frames);
        FramesDone = 0;
        IsDone = false;
    }

    public string Scene { get; private set; }
    internal int FramesNeeded { get; private set; }
    internal int FramesDone { get; set; }
    public float Progress => IsDone ? 1f : Math.Min(0.9f, FramesDone / (float)FramesNeeded);
    public bool IsDone { get; internal set; }
}
