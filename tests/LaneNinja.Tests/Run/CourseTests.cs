using LaneNinja.Engine;
using LaneNinja.Game.Run;

namespace LaneNinja.Tests.Run;

/// <summary>What the seed decides about the course a run lays.</summary>
public sealed class CourseTests
{
    /// <summary>The name of the first obstacle group a returning player's run lays with this seed.</summary>
    private static string FirstGroup(int seed)
    {
        using RunHarness f = RunHarness.Gameplay(seed, rt => rt.Prefs.SetInt("tutorials", 2));
        using var scope = f.Runtime.Enter();
        Assert.True(f.RunUntil(() => ObstacleGenerator.Static is { ObjCount: > 0 }, 60 * 20), "no obstacle group was laid");
        ObstacleGenerator g = ObstacleGenerator.Static!;
        return (g.Obscaleobj ?? g.Obscaleobj1)!.Name;
    }

    /// <summary>
    /// Seeds ten apart opened with the same group when the seed went straight into the generator. Mixed first,
    /// they open as unrelated worlds do: two of four may match by chance, not three or four.
    /// </summary>
    [Theory]
    [InlineData(5, 15, 25, 35)]
    [InlineData(0, 10, 20, 30)]
    [InlineData(1, 11, 21, 31)]
    [InlineData(2, 12, 22, 32)]
    public void Nearby_seeds_open_the_run_with_different_obstacle_groups(int a, int b, int c, int d)
    {
        string[] firsts = [FirstGroup(a), FirstGroup(b), FirstGroup(c), FirstGroup(d)];
        Assert.True(firsts.Distinct().Count() >= 3, string.Join(", ", firsts));
    }
}
