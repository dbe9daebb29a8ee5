namespace LaneNinja.Engine;

/// <summary>
/// The shared definition of an animation controller: states with clip lengths, transitions fired by named
/// triggers (from one state or from any state) and exit transitions taken when a clip ends.
/// Transitions are instant: the pose is chosen from the state and its normalised time.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationStateDef> states = new();
    private readonly List<Transition> transitions = new();
    private readonly List<string> triggers = new();

    public AnimationGraph(string layer = "Base Layer") => Layer = layer;

    public string Layer { get; }
    public IReadOnlyList<AnimationStateDef> States => states;
    public IReadOnlyList<string> Triggers => triggers;
    internal IReadOnlyList<Transition> TransitionList => transitions;

    /// <summary>Adds a state; the first one added is the entry state.</summary>
    public AnimationGraph State(string name, float clipSeconds, bool loop = false, string? then = null)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"state '{name}' defined twice");
        states.Add(new AnimationStateDef(name, $"{Layer}.{name}", Mathx.StableHash($"{Layer}.{name}"),
            MathF.Max(clipSeconds, 0.01f), loop, then));
        return this;
    }

    /// <summary>Trigger moves from <paramref name="from"/> (null for any state) to <paramref name="to"/>.</summary>
    public AnimationGraph On(string trigger, string? from, string to, bool allowSelf = false)
    {
        if (!triggers.Contains(trigger)) triggers.Add(trigger);
        transitions.Add(new Transition(trigger, from, to, allowSelf));
        return this;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return i;
        return -1;
    }

    internal int TriggerIndex(string trigger) => triggers.IndexOf(trigger);

    /// <summary>Resolves names to indices once; throws when a transition names a missing state.</summary>
    internal void Seal()
    {
        if (sealedGraph) return;
        foreach (Transition t in transitions)
        {
            t.ToIndex = IndexOf(t.To);
            t.FromIndex = t.From is null ? -1 : IndexOf(t.From);
            t.TriggerIndex = triggers.IndexOf(t.Trigger);
            if (t.ToIndex < 0 || (t.From is not null && t.FromIndex < 0))
                throw new InvalidOperationException($"transition '{t.Trigger}' names a missing state");
        }
        for (int i = 0; i < states.Count; i++)
        {
            AnimationStateDef s = states[i];
            s.ThenIndex = s.Then is null ? -1 : IndexOf(s.Then);
        }
        sealedGraph = true;
    }

    private bool sealedGraph;

    internal sealed class Transition
    {
        public Transition(string trigger, string? from, string to, bool allowSelf)
        {
            Trigger = trigger;
            From = from;
            To = to;
            AllowSelf = allowSelf;
        }

        public string Trigger { get; }
        public string? From { get; }
        public string To { get; }
        public bool AllowSelf { get; }
        public int FromIndex { get; set; }
        public int ToIndex { get; set; }
        public int TriggerIndex { get; set; }
    }
}
