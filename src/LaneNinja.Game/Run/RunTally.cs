using LaneNinja.Engine;

namespace LaneNinja.Game.Run;

/// <summary>
/// A run's own account: the seed it plays, and what it has come to, in one place as the game makes it: the distance
/// (the score figure), the coins picked up, the multiplier, the continues paid for (counted as each is paid) and
/// how it stands or ended. The HUD keeps its own fields of these figures, which other parts of the game read; it
/// writes each change here too. One tally per run: a run scene that loads again is a new run with a new tally.
/// </summary>
public sealed class RunTally
{
    private sealed class Shared
    {
        public RunTally? Current;
    }

    private RunTally(int seed, int sceneLoad)
    {
        Seed = seed;
        SceneLoad = sceneLoad;
    }

    /// <summary>The seed the run's random source was set to as it started: with the run's input, it plays the run again.</summary>
    public int Seed { get; }

    /// <summary>The runtime's scene load (<see cref="Runtime.SceneLoads"/>) that holds the run.</summary>
    public int SceneLoad { get; }

    /// <summary>The score figure, as the HUD counts it.</summary>
    public float Distance { get; internal set; }

    public int Coins { get; internal set; }

    public int Multiplier { get; internal set; } = 1;

    public int ContinuesPaid { get; internal set; }

    public RunEnding Ending { get; internal set; } = RunEnding.Running;

    /// <summary>The tally of the current runtime's latest run, whether or not its scene is still loaded; null before the first.</summary>
    public static RunTally? Latest => PerRuntime<Shared>.Value.Current;

    /// <summary>The tally of the run that <paramref name="runtime"/>'s loaded scene holds; null when it holds none.</summary>
    public static RunTally? Of(Runtime runtime)
    {
        using RuntimeScope scope = runtime.Enter();
        RunTally? tally = Latest;
        return tally is not null && tally.SceneLoad == runtime.SceneLoads ? tally : null;
    }

    /// <summary>
    /// Starts a run in the scene being built: the run takes its own seed, drawn from the game's one generator (or the
    /// one a replay gives), and plays from it, so that it replays without anything that came before it.
    /// </summary>
    public static RunTally Begin(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        RunHooks hooks = RunHooks.Of(runtime);
        int seed;
        if (hooks.NextSeed is int given)
        {
            seed = given;
            hooks.NextSeed = null;
        }
        else
        {
            seed = runtime.Random.NextSeed();
        }
        runtime.Random.Reseed(seed);
        var tally = new RunTally(seed, runtime.SceneLoads);
        PerRuntime<Shared>.Value.Current = tally;
        hooks.Start(tally);
        return tally;
    }

    /// <summary>The runtime's latest run, if its scene is still the loaded one (null otherwise), for the game's own writers.</summary>
    internal static RunTally? Live
    {
        get
        {
            RunTally? tally = PerRuntime<Shared>.Value.Current;
            return tally is not null && Runtime.Current is { } rt && tally.SceneLoad == rt.SceneLoads ? tally : null;
        }
    }
}
