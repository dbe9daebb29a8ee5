namespace LaneNinja.Tests;

/// <summary>
/// Test classes that load the run scene share this collection: the run's controllers publish themselves in
/// class-wide fields, so two scenes running side by side would read each other's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScenesCollection
{
    public const string Name = "Scenes";
}
