namespace LaneNinja.Engine;

/// <summary>What a figure's pose is made from: the state's short name, its normalised time, and the run phase.</summary>
public readonly record struct AnimationSample(string State, float T, float RunPhase);
