namespace LaneNinja.Play;

/// <summary>A run record that cannot be used: damaged, cut short, too large, from another version, or not a record at all.</summary>
public sealed class RunRecordException(string message) : Exception(message);
