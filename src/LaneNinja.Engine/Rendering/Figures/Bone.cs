namespace LaneNinja.Engine;

/// <summary>The joints of a figure's skeleton that its parts hang on.</summary>
public enum Bone
{
    Hips,
    Abdomen,
    Chest,
    Head,
    UpperArmL,
    UpperArmR,
    ForearmL,
    ForearmR,
    ThighL,
    ThighR,
    ShinL,
    ShinR,
    FootL,
    FootR,
}
