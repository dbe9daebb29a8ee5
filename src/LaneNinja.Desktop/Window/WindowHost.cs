namespace LaneNinja.Desktop.Window;

/// <summary>Runs a session in a native window. (Placeholder until the renderer lands.)</summary>
public static class WindowHost
{
    public static int Run(GameSession session)
    {
        while (!session.Finished) session.Step();
        return 0;
    }
}
