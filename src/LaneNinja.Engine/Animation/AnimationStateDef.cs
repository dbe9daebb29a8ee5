/*
 * Carries the values AnimationGraph.State computes for one state, which AnimationController then
 * reads to time and leave it.
 */
namespace LaneNinja.Engine;

/// <summary>One state of an animation graph.</summary>
public sealed class AnimationStateDef
{
    internal AnimationStateDef(string name, string fullName, int hash, float length, bool loop, string? then)
    {
        Name = name;
        FullName = fullName;
        Hash = hash;
        Length = length;
        Loop = loop;
        Then = then;
    }

    public string Name { get; }
    public string FullName { get; }
    public int Hash { get; }
    public float Length { get; }
    public bool Loop { get; }
    public string? Then { get; }
    /// <summary>
    /// Set by Seal from Then; while it is -1, Advance leaves the state only on a trigger.
    /// </summary>
    internal int ThenIndex { get; set; } = -1;
}
