namespace LaneNinja.Tests.Desktop;

/// <summary>
/// Tests that use the drawing library inside the test process, one after another: its log callback, and the one
/// window a process may have, are the whole process's.
/// </summary>
internal static class DrawingLibrary
{
    public const string Collection = "drawing library in this process";
}
