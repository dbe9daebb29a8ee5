namespace LaneNinja.Tests.Run;

/// <summary>
/// Every test class that loads a run scene shares this collection: the run's controllers publish
/// themselves in class-wide fields, so two scenes running side by side would read each other's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunScenesCollection
{
    public const string Name = "RunScenes";
}
