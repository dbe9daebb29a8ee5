using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// What a host asks of the game's runs: the seed the next run plays, when a replay gives it rather than the game's
/// generator drawing it, and a word as each run starts, for whoever keeps records of runs.
/// </summary>
public sealed class RunHooks
{
    /// <summary>The seed the next run takes instead of drawing one; taken (and cleared) when that run starts.</summary>
    public int? NextSeed { get; set; }

    /// <summary>Raised as a run starts, before anything of its scene is built, with its fresh tally.</summary>
    public event Action<RunTally>? Started;

    internal void Start(RunTally tally) => Started?.Invoke(tally);

    /// <summary>The runtime's hooks, made the first time they are asked for.</summary>
    public static RunHooks Of(Runtime runtime)
    {
        RunHooks? hooks = runtime.Services.Get<RunHooks>();
        if (hooks is null)
        {
            hooks = new RunHooks();
            runtime.Services.Set(hooks);
        }
        return hooks;
    }
}
