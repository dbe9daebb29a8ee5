using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>The look of one level: the level's name as the level buttons record it, its sky, light and fog.</summary>
public sealed record Theme(string Level, string Title, string Hint, Rgba ButtonColor, Rgba Sky, Rgba Light, float FogStart, float FogEnd, Rgba? Horizon = null);
