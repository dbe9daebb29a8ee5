using System.Globalization;
using System.Numerics;
using System.Text;
using LaneNinja.Engine;
using LaneNinja.Game;
using LaneNinja.Game.Content;

namespace LaneNinja.Tests.Engine;

/// <summary>
/// Objects leaving the scene hand their child and component lists on to the objects made after them. A new object
/// must start with nothing of the old one's, an old reference must keep seeing a dead object, and a whole run must
/// play exactly as it does when every object gets lists of its own.
/// </summary>
public sealed class ReusedStorageTests
{
    private sealed class Probe : Component;

    [Fact]
    public void Objects_made_after_others_left_start_empty_and_the_departed_stay_dead()
    {
        using var w = new EngineWorld();
        Scene s = w.Scene;
        SceneObject a = s.CreateObject("a");
        a.AddComponent<Shape>();
        a.AddComponent<BoxVolume>();
        a.AddComponent<Probe>();
        SceneObject a1 = s.CreateObject("a1", a);
        a1.AddComponent<Shape>();
        SceneObject a1x = s.CreateObject("a1x", a1);
        a1x.AddComponent<Probe>();
        SceneObject a2 = s.CreateObject("a2", a);
        a2.AddComponent<Shape>();
        SceneObject[] oldTree = [a, a1, a1x, a2];
        var oldLists = oldTree.SelectMany(o => new object[] { o.Children, o.Components }).ToList();
        w.Frame();

        s.Destroy(a);
        w.Frame();

        SceneObject b = s.CreateObject("b");
        Shape bShape = b.AddComponent<Shape>();
        SceneObject b1 = s.CreateObject("b1", b);
        SceneObject leaf1 = s.CreateObject("leaf1");
        SceneObject leaf2 = s.CreateObject("leaf2");
        SceneObject x = s.CreateObject("x", leaf1);
        w.Frame();

        // The lists did go round: the new root holds lists the old tree had, emptied of what it held.
        Assert.Contains(oldLists, l => ReferenceEquals(l, b.Children));
        Assert.Contains(oldLists, l => ReferenceEquals(l, b.Components));
        Assert.Equal([b1], b.Children);
        Assert.Equal([bShape], b.Components);
        Assert.Empty(b1.Children);
        Assert.Empty(b1.Components);
        Assert.Equal([x], leaf1.Children);
        Assert.Empty(leaf2.Children);
        Assert.Empty(x.Children);

        // What an old reference sees: dead objects with nothing left to find in them.
        foreach (SceneObject old in oldTree)
        {
            Assert.True(old.IsDestroyed);
            Assert.Empty(old.Children);
            Assert.Empty(old.Components);
            Assert.Null(old.GetComponent<Shape>());
            Assert.Null(old.FindChild("a1x"));
        }
        Assert.Equal(["b", "b1", "leaf1", "leaf2", "x"], s.Objects.Select(o => o.Name));

        // Children moved between objects built from reused lists end up where they were put, and only there.
        x.SetParent(b1);
        b1.SetParent(null);
        Assert.Empty(leaf1.Children);
        Assert.Equal([x], b1.Children);
        Assert.Empty(b.Children);
        Assert.Empty(w.Runtime.Errors);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_run_plays_the_same_with_reused_storage_as_without(int seed)
    {
        (List<string> reused, long destroyed) = Play(seed, reuse: true);
        (List<string> fresh, _) = Play(seed, reuse: false);

        Assert.True(destroyed > 1000, $"only {destroyed} objects were destroyed");
        Assert.Equal(fresh, reused);
    }

    /// <summary>Three game minutes of autoplay, with the whole world written down every five game seconds.</summary>
    private static (List<string> Samples, long Destroyed) Play(int seed, bool reuse)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        runtime.Scene.ReuseStorage = reuse;
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.LoadSceneNow(GameplayScene.Name);
        var samples = new List<string>();
        var text = new StringBuilder();
        for (int f = 1; f <= 3 * 60 * 60; f++)
        {
            runtime.RunFrame();
            if (f % 300 != 0) continue;
            text.Clear();
            foreach (SceneObject o in runtime.Scene.Objects)
            {
                Vector3 p = o.Position;
                text.Append(o.Name).Append('|').Append(o.ActiveInHierarchy).Append('|')
                    .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(p.Z.ToString("R", CultureInfo.InvariantCulture)).Append('|')
                    .Append(o.Parent?.Name).Append('|').Append(o.Children.Count);
                foreach (Component c in o.Components) text.Append('|').Append(c.GetType().Name).Append(c.Enabled);
                text.Append('\n');
            }
            text.Append(runtime.Prefs.GetInt("TotalCoins", 0)).Append(' ').Append(runtime.Prefs.GetFloat("BestDistance", 0f).ToString("R", CultureInfo.InvariantCulture));
            samples.Add($"{f}: {runtime.Scene.Objects.Count} objects, {text.ToString().GetHashCode()}");
        }
        Assert.Empty(runtime.Errors);
        return (samples, runtime.Scene.DestroyedCount);
    }
}
