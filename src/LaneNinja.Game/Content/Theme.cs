using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// The look of one level: the level's name as the level buttons record it, its button, the light the window draws
/// the run in, and how the way is dressed for that light.
/// </summary>
public sealed record Theme(string Level, string Title, string Hint, Rgba ButtonColor, SceneLight Light, Dressing Dress);
