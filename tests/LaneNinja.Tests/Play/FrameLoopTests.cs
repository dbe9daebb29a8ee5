using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Play;

/// <summary>The play core's frame loop and the run's result it reads, alone and beside other runs.</summary>
public sealed class FrameLoopTests
{
    private const int Frames = 3600;

    /// <summary>A minute of the bot's run of the given seed, on a store of its own.</summary>
    private static FrameLoop BotRun(int seed)
    {
        var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.LoadSceneNow(GameplayScene.Name);
        return new FrameLoop(runtime, InputScript.Parse(""), Frames);
    }

    private static (RunResult Result, Vector3 Runner) Outcome(FrameLoop loop)
    {
        using RuntimeScope scope = loop.Runtime.Enter();
        return (loop.Result, PlayerController.thisPosition);
    }

    private static (RunResult, Vector3) Alone(int seed)
    {
        FrameLoop loop = BotRun(seed);
        using (loop.Runtime)
        {
            loop.Run(int.MaxValue);
            Assert.True(loop.Finished);
            return Outcome(loop);
        }
    }

    [Fact]
    public async Task Runs_in_parallel_tasks_that_await_between_frames_each_read_their_own_result()
    {
        int[] seeds = [4, 6];
        (RunResult, Vector3)[] alone = seeds.Select(Alone).ToArray();
        Assert.NotEqual(alone[0], alone[1]);

        // The code after each await may resume on a thread that has just run the other run's frames.
        Task<(RunResult, Vector3)>[] runs = seeds.Select(seed => Task.Run(async () =>
        {
            FrameLoop loop = BotRun(seed);
            using (loop.Runtime)
            {
                while (!loop.Finished)
                {
                    loop.Step();
                    if (loop.Frame % 4 == 0) await Task.Yield();
                }
                await Task.Yield();
                return Outcome(loop);
            }
        })).ToArray();

        Assert.Equal(alone, await Task.WhenAll(runs));
    }

    [Fact]
    public void The_play_core_reaches_no_window_library_no_backend_and_no_web_framework()
    {
        // A checker of runs inside the backend plays through this assembly: it must bring nothing of the hosts along.
        var seen = new HashSet<string>();
        var next = new Queue<System.Reflection.AssemblyName>([typeof(FrameLoop).Assembly.GetName()]);
        while (next.TryDequeue(out System.Reflection.AssemblyName? name))
        {
            if (!seen.Add(name.Name!) || !name.Name!.StartsWith("LaneNinja", StringComparison.Ordinal)) continue;
            foreach (System.Reflection.AssemblyName used in System.Reflection.Assembly.Load(name).GetReferencedAssemblies()) next.Enqueue(used);
        }
        Assert.Contains("LaneNinja.Game", seen);
        Assert.DoesNotContain(seen, n => n is "Raylib-cs" or "LaneNinja.Desktop" or "LaneNinja.Backend" || n.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }
}
