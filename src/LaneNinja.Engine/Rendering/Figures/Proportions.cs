namespace LaneNinja.Engine;

/// <summary>Bone lengths of a figure, in units of its height.</summary>
public readonly record struct Proportions(
    float HipHeight, float HipHalfWidth, float Thigh, float Shin,
    float Abdomen, float Chest, float Neck,
    float ShoulderX, float ShoulderY, float UpperArm, float Forearm);
