namespace LaneNinja.Engine;

/// <summary>A background scene load: it makes progress over a few frames and swaps the scene when done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string scene, int frames)
    {
        Scene = scene;
        FramesNeeded = Math.Max(1, frames);
    }

    public string Scene { get; }
    internal int FramesNeeded { get; }
    internal int FramesDone { get; set; }
    public float Progress => IsDone ? 1f : Math.Min(0.9f, FramesDone / (float)FramesNeeded);
    public bool IsDone { get; internal set; }
}
