namespace LaneNinja.Play;

/// <summary>A command line or input script that cannot be used; the message names what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);
