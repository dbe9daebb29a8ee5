namespace LaneNinja.Engine;

/// <summary>
/// Runs an <see cref="AnimationGraph"/>: named triggers stay set until a transition consumes them, states are
/// tested by layer-qualified name or hash. It advances once per frame after the frame updates, on game time.
/// </summary>
public sealed class AnimationController : Component
{
    private AnimationGraph? graph;
    private bool[] pending = Array.Empty<bool>();
    private int state;

    public AnimationGraph Graph
    {
        get => graph ?? throw new InvalidOperationException("animation controller has no graph");
        set
        {
            value.Seal();
            graph = value;
            pending = new bool[value.Triggers.Count];
            state = 0;
            StateTime = 0f;
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }

    public AnimationStateDef CurrentState => Graph.States[state];
    public string CurrentStateFullName => CurrentState.FullName;
    public int CurrentStateHash => CurrentState.Hash;

    /// <summary>Time in the state over the clip length (grows past 1 for clips that hold their last pose).</summary>
    public float NormalizedTime => StateTime / CurrentState.Length;

    public bool IsName(string fullName) => CurrentState.FullName == fullName;

    public static int StringToHash(string fullName) => Mathx.StableHash(fullName);

    public void SetTrigger(string trigger)
    {
        if (graph is null) return;
        int i = graph.TriggerIndex(trigger);
        if (i >= 0) pending[i] = true;
    }

    public void ResetTrigger(string trigger)
    {
        if (graph is null) return;
        int i = graph.TriggerIndex(trigger);
        if (i >= 0) pending[i] = false;
    }

    public bool IsTriggerSet(string trigger)
    {
        if (graph is null) return false;
        int i = graph.TriggerIndex(trigger);
        return i >= 0 && pending[i];
    }

    /// <summary>Jumps straight to a state by short name.</summary>
    public void Play(string stateName)
    {
        int i = Graph.IndexOf(stateName);
        if (i < 0) return;
        state = i;
        StateTime = 0f;
    }

    public float ClipLength(string stateName)
    {
        int i = Graph.IndexOf(stateName);
        return i < 0 ? 0f : Graph.States[i].Length;
    }

    internal void Advance(float dt)
    {
        if (graph is null) return;
        StateTime += dt * Speed;
        IReadOnlyList<AnimationGraph.Transition> ts = graph.TransitionList;
        for (int i = 0; i < ts.Count; i++)
        {
            AnimationGraph.Transition t = ts[i];
            if (!pending[t.TriggerIndex]) continue;
            if (t.FromIndex >= 0 && t.FromIndex != state) continue;
            if (t.FromIndex < 0 && t.ToIndex == state && !t.AllowSelf) continue;
            pending[t.TriggerIndex] = false;
            state = t.ToIndex;
            StateTime = 0f;
            return;
        }
        AnimationStateDef s = graph.States[state];
        if (!s.Loop && s.ThenIndex >= 0 && StateTime >= s.Length)
        {
            state = s.ThenIndex;
            StateTime = 0f;
        }
    }
}
