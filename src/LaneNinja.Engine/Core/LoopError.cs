namespace LaneNinja.Engine;

/// <summary>An exception the frame loop caught, with where it happened.</summary>
public sealed record LoopError(long Frame, string Where, string Type, string Message);
