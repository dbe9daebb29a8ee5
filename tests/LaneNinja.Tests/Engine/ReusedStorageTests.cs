/*
 * Checks what a scene carries over from destroyed objects to new ones: child and component lists,
 * and in some cases a whole object together with its Shape. The small tests build a tree, keep
 * references into it, destroy it, run a frame and only then create new objects, because that order
 * gives the scene something to reuse. Fields compares a reused object with a new one by
 * reflection, and Dressed and Loose supply trees to destroy. The last test calls Play twice with
 * one seed, with Scene.ReuseStorage on and then off, and compares the written samples.
 */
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
    /// <summary>
    /// Adds nothing to Component, so it can make an object's component list differ without bringing
    /// any behaviour into the test.
    /// </summary>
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
        // The list instances are collected while the tree is alive. Once it is destroyed,
        // old.Children must read as empty even if the list it used to return now holds b1, so the
        // old instances could no longer be reached through the objects.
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
        // The full list in creation order shows both that the four old objects are gone and that
        // reused lists did not disturb where new objects are placed.
        Assert.Equal(["b", "b1", "leaf1", "leaf2", "x"], s.Objects.Select(o => o.Name));

        // Children moved between objects built from reused lists end up where they were put, and only there.
        x.SetParent(b1);
        // Making b1 a root must take it out of b.Children while x, moved under it just before,
        // stays its child.
        b1.SetParent(null);
        Assert.Empty(leaf1.Children);
        Assert.Equal([x], b1.Children);
        Assert.Empty(b.Children);
        Assert.Empty(w.Runtime.Errors);
    }

    /// <summary>A tree of one shaped part, dressed in everything a builder may set, and a root with a volume.</summary>
    private static readonly Template Dressed = new("Dressed", scene =>
    {
        SceneObject root = scene.CreateObject("root");
        root.AddComponent<BoxVolume>();
        SceneObject part = scene.CreateObject("part", root);
        part.Tag = "Obstacle";
        part.Layer = 5;
        part.LocalPosition = new Vector3(1f, 2f, 3f);
        part.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        part.LocalScale = new Vector3(2f, 2f, 2f);
        // Ends active as it began, but passes through both changes, so anything toggling leaves
        // behind is there to be cleared.
        part.SetActive(false);
        part.SetActive(true);
        Shape shape = part.AddComponent<Shape>();
        shape.Kind = ShapeKind.Sphere;
        shape.Size = new Vector3(4f, 5f, 6f);
        shape.Offset = new Vector3(0.5f, 0f, 0f);
        shape.Color = new Rgba(1, 2, 3);
        shape.Unbent = true;
        shape.Texture = "stripes";
        shape.TextureOffset = new Vector2(0.25f, 0.5f);
        // The value is thrown away. The read is made so that anything Shape may store when asked
        // for its bounds is present before the part is destroyed, where Fields would reveal it if
        // it survived.
        _ = shape.Bounds;
        return root;
    });

    /// <summary>
    /// Yields each instance field as "Type.Field" with its value, from the runtime type up to but
    /// not including object. A name in skip drops every field whose name contains it,
    /// case-sensitively, so "Name" also covers the compiler-named backing field of a Name property.
    /// </summary>
    private static IEnumerable<(string Field, object? Value)> Fields(object o, params string[] skip)
    {
        // Reflection on a derived type does not return private fields of its base types, so each
        // level is visited in turn. DeclaredOnly keeps inherited fields from being listed twice.
        for (Type? t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (System.Reflection.FieldInfo f in t.GetFields(System.Reflection.BindingFlags.Instance |
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (skip.Any(f.Name.Contains)) continue;
                object? v = f.GetValue(o);
                // Lists are compared by what they hold, the rest by value.
                yield return (t.Name + "." + f.Name, v is System.Collections.IList l ? string.Join(",", l.Cast<object>().Select(x => x is SceneObject so ? so.Name : x.GetType().Name)) : v);
            }
        }
    }

    [Fact]
    public void A_part_taken_up_again_is_field_for_field_a_new_object_and_its_shape_a_new_shape()
    {
        using var w = new EngineWorld();
        // Set before the tree exists, so motion can be recorded for the part during the three
        // frames it lives.
        w.Runtime.Motion = new MotionHistory();
        Scene s = w.Scene;
        SceneObject holder = s.CreateObject("holder");
        SceneObject tree = s.Instantiate(Dressed, new Vector3(0f, 0f, 5f), Quaternion.Identity);
        SceneObject part = tree.Children[0];
        Shape shape = part.GetComponent<Shape>()!;
        w.Frames(3);
        s.Destroy(tree);
        w.Frame();

        // Both new objects go under the same holder, so their parent fields compare equal. The
        // departed tree had one reusable part, which goes to the first request, leaving "fresh" to
        // be built new as the yardstick.
        SceneObject again = s.CreateObject("again", holder);
        Shape againShape = again.AddComponent<Shape>();
        SceneObject fresh = s.CreateObject("fresh", holder);
        Shape freshShape = fresh.AddComponent<Shape>();

        // The one plain part was taken up (its root, which has a volume, was not).
        Assert.Same(part, again);
        Assert.Same(shape, againShape);
        Assert.DoesNotContain(tree, s.Objects);
        // Name and Sequence are left out because they differ between any two objects, and Owner
        // below because each shape belongs to its own object.
        Assert.Equal(Fields(fresh, "Name", "Sequence"), Fields(again, "Name", "Sequence"));
        Assert.Equal(Fields(freshShape, "Owner", "sequence"), Fields(againShape, "Owner", "sequence"));
        Assert.Equal(["holder", "again", "fresh"], s.Objects.Select(o => o.Name));
        // Nothing of its old motion is drawn on it.
        w.Runtime.Motion.Local(again, 0.5f, out Vector3 drawn, out _, out _);
        // The part last stood at local (1, 2, 3) and "again" was never moved, so any blend with
        // the old motion would give something other than zero.
        Assert.Equal(Vector3.Zero, drawn);
        w.Frame();
        Assert.True(again.ActiveInHierarchy && againShape.IsActiveAndEnabled);
        Assert.Empty(w.Runtime.Errors);
    }

    /// <summary>A tree built by the scene itself, not a template.</summary>
    private static SceneObject Loose(Scene s)
    {
        // The child is as plain as a reusable part, with one Shape and no children, so not coming
        // from a template is the one thing that sets it apart.
        SceneObject root = s.CreateObject("loose");
        s.CreateObject("looseShape", root).AddComponent<Shape>();
        return root;
    }

    /// <summary>
    /// These strings choose the branches in the test below. A misspelt one would match none of them
    /// and build a plain part destroyed with its tree, which is exactly what does get reused, so
    /// the test would fail.
    /// </summary>
    public static TheoryData<string> Kept() => ["root", "loose tree", "part with a volume", "part with a child", "part with a behaviour", "part destroyed alone"];

    [Theory]
    [MemberData(nameof(Kept))]
    public void Only_plain_parts_of_a_departed_template_tree_are_taken_up(string kind)
    {
        var odd = new Template("Odd", scene =>
        {
            SceneObject root = scene.CreateObject("root");
            root.AddComponent<Shape>();
            if (kind == "root") return root;
            SceneObject part = scene.CreateObject("part", root);
            part.AddComponent<Shape>();
            switch (kind)
            {
                case "part with a volume": part.AddComponent<BoxVolume>(); break;
                case "part with a child": scene.CreateObject("child", part); break;
                case "part with a behaviour": part.AddComponent<Probe>(); break;
            }
            return root;
        });
        using var w = new EngineWorld();
        Scene s = w.Scene;
        SceneObject tree = kind == "loose tree" ? Loose(s) : s.Instantiate(odd);
        w.Frame();
        // The object that must stay dead: the root itself in the "root" case, otherwise the first
        // child.
        SceneObject watched = kind == "root" ? tree : tree.Children[0];
        if (kind == "part destroyed alone") s.Destroy(watched);
        else s.Destroy(tree);
        w.Frame();
        // The part left a frame earlier, so the tree now goes without it. This shows that the
        // later departure of its root does not make the part reusable either.
        if (kind == "part destroyed alone") s.Destroy(tree);
        w.Frame();

        // The largest tree here has three objects (root, part and child), so four requests of the
        // plain shape would use up every object that could be offered, including a watched one
        // wrongly kept for reuse.
        for (int i = 0; i < 4; i++) s.CreateObject("new").AddComponent<Shape>();

        Assert.True(watched.IsDestroyed);
        Assert.DoesNotContain(watched, s.Objects);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_run_plays_the_same_with_reused_storage_as_without(int seed)
    {
        (List<string> reused, long destroyed) = Play(seed, reuse: true);
        (List<string> fresh, _) = Play(seed, reuse: false);

        // Guards against an empty success: if few objects were destroyed, there would be little to
        // reuse and equal samples would prove nothing.
        Assert.True(destroyed > 1000, $"only {destroyed} objects were destroyed");
        Assert.Equal(fresh, reused);
    }

    /// <summary>Three game minutes of autoplay, with the whole world written down every five game seconds.</summary>
    private static (List<string> Samples, long Destroyed) Play(int seed, bool reuse)
    {
        using var runtime = new Runtime(PreferenceStore.InMemory(), seed);
        // Set before the game is installed and its scene loaded, so it already applies to the
        // first objects made.
        runtime.Scene.ReuseStorage = reuse;
        GameSetup.Install(runtime, new GameSettings { Autoplay = true });
        runtime.LoadSceneNow(GameplayScene.Name);
        var samples = new List<string>();
        var text = new StringBuilder();
        // 3 * 60 * 60 is 10800 frames at 60 to the game second. Sampling each 300th gives 36
        // samples, and the frame number in each shows where two runs first part.
        for (int f = 1; f <= 3 * 60 * 60; f++)
        {
            runtime.RunFrame();
            if (f % 300 != 0) continue;
            text.Clear();
            foreach (SceneObject o in runtime.Scene.Objects)
            {
                Vector3 p = o.Position;
                // The "R" format writes a float so that it reads back exactly, so even a
                // last-digit drift in position changes the text. The invariant culture keeps the
                // separators independent of the machine.
                text.Append(o.Name).Append('|').Append(o.ActiveInHierarchy).Append('|')
                    .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
                    .Append(p.Z.ToString("R", CultureInfo.InvariantCulture)).Append('|')
                    .Append(o.Parent?.Name).Append('|').Append(o.Children.Count);
                foreach (Component c in o.Components) text.Append('|').Append(c.GetType().Name).Append(c.Enabled);
                text.Append('\n');
            }
            text.Append(runtime.Prefs.GetInt("TotalCoins", 0)).Append(' ').Append(runtime.Prefs.GetFloat("BestDistance", 0f).ToString("R", CultureInfo.InvariantCulture));
            // String hash codes are seeded per process, so samples can be compared only because
            // both runs happen in the same one. They must not be stored as expected values.
            samples.Add($"{f}: {runtime.Scene.Objects.Count} objects, {text.ToString().GetHashCode()}");
        }
        // Without this, two runs that both hit the same error could still match and pass.
        Assert.Empty(runtime.Errors);
        return (samples, runtime.Scene.DestroyedCount);
    }
}
