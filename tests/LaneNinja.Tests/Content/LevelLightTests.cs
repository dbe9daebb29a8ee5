using System.Numerics;
using LaneNinja.Desktop;
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;

namespace LaneNinja.Tests.Content;

/// <summary>
/// The three levels in their own light: not one world under three tints, but a day sun, a low sun in view at dusk,
/// and a night whose lamps pool light on the lanes of both worlds, and a run camera that shows it.
/// </summary>
public sealed class LevelLightTests
{
    private static readonly float[] OuterLanes = [-RunTuning.LaneSpacing, RunTuning.LaneSpacing];

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (Theme t in Themes.All) data.Add(t.Title);
        return data;
    }

    private static Theme Level(string title) => Themes.All.Single(t => t.Title == title);

    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathx.Rad2Deg;

    [Fact]
    public void Each_level_is_lit_from_its_own_side_of_the_sky()
    {
        for (int i = 0; i < Themes.All.Length; i++)
            for (int j = i + 1; j < Themes.All.Length; j++)
            {
                SceneLight a = Themes.All[i].Light, b = Themes.All[j].Light;
                Assert.True(Degrees(a.ToLight, b.ToLight) > 30f, $"{Themes.All[i].Title} and {Themes.All[j].Title} are lit from the same side");
            }
    }

    [Fact]
    public void The_low_sun_of_dusk_and_the_moon_stand_in_the_run_cameras_view_just_over_the_horizon()
    {
        // The run camera looks down the way, pitched down, with a portrait window's narrow width.
        const float aspect = 540f / 960f;
        float halfHigh = 30f, halfWide = MathF.Atan(MathF.Tan(halfHigh * Mathx.Deg2Rad) * aspect) * Mathx.Rad2Deg;
        foreach (Theme t in new[] { Themes.Dusk, Themes.Night })
        {
            Vector3 d = Vector3.Normalize(t.Light.ToDisc);
            float up = MathF.Asin(d.Y) * Mathx.Rad2Deg, side = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
            Assert.InRange(up, 1f, halfHigh - RunTuning.CameraPitch - 1f);
            Assert.InRange(MathF.Abs(side), 0f, halfWide - 2f);
        }
        // A sun that low is the one that sets the scene against the light.
        Assert.True(Degrees(Themes.Dusk.Light.ToLight, Vector3.UnitZ) < 30f && Themes.Dusk.Light.ToLight.Y < 0.3f);
    }

    /// <summary>A way segment of each world as the run lays it in <paramref name="title"/>'s level.</summary>
    private static List<(string Segment, SceneObject Root)> Segments(RunHarness h, string title)
    {
        using RuntimeScope scope = h.Runtime.Enter();
        levelSelection.levelName = Level(title).Level;
        return WaySegments.World1().Concat(WaySegments.World2()).Distinct()
            .Select(t => (t.Name, h.Scene.Instantiate(t, Vector3.Zero, Quaternion.Identity))).ToList();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void After_dark_every_segment_of_both_worlds_pools_lamp_light_on_the_outer_lanes_and_by_day_none_does(string title)
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        Theme theme = Level(title);
        foreach ((string segment, SceneObject root) in Segments(h, title))
        {
            var lamps = new List<PointLight>();
            root.GetComponentsInChildren(lamps);
            if (theme.Light.Lamps <= 0f)
            {
                Assert.Empty(lamps);
                continue;
            }
            foreach (float lane in OuterLanes)
            {
                // Somewhere along the segment, the lane's ground is well inside a lamp's reach.
                bool pooled = lamps.Any(l =>
                {
                    Vector3 at = l.Owner.TransformPoint(l.Offset);
                    return Vector3.Distance(at, new Vector3(lane, 0f, at.Z)) < l.Range * 0.8f;
                });
                Assert.True(pooled, $"{title}: no pool of light on lane {lane} of {segment}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Windows_and_lamps_glow_only_when_the_level_lights_them(string title)
    {
        using RunHarness h = RunHarness.Custom(_ => { });
        Theme theme = Level(title);
        var glowing = new List<string>();
        foreach ((string _, SceneObject root) in Segments(h, title))
        {
            var shapes = new List<Shape>();
            root.GetComponentsInChildren(shapes);
            glowing.AddRange(shapes.Where(s => s.Glow > 0f).Select(s => s.Owner.Name));
        }
        if (theme.Light.Lamps <= 0f)
        {
            Assert.Empty(glowing);
            return;
        }
        Assert.Contains("Windows", glowing);
        Assert.Contains("LampLight", glowing);
        Assert.Contains("LanternGlow", glowing);
    }

    [Theory]
    [InlineData("NIGHT", "NightGameplay")]
    [InlineData("dusk", "cityGameplay")]
    [InlineData("Day", "GamePlay")]
    public void A_level_is_picked_on_the_command_line_by_its_buttons_title(string given, string level)
    {
        Assert.Equal(level, Options.Parse(["--headless", "--level", given]).Level);
    }

    [Fact]
    public void A_level_that_is_not_one_is_named_with_the_ones_there_are()
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(["--headless", "--level", "noon"]));
        Assert.Contains("DAY, DUSK, NIGHT", e.Message);
        Assert.Contains("'noon'", e.Message);
    }
}
