/*
 * Checks when objects are told that they came into or went out of the main camera's view, and
 * which object counts as the main camera. View builds a camera and a box with a Seen component
 * that logs both events; the tests then move, turn, tag, disable or destroy things and compare the
 * whole log after stepping the world. The events come while a frame runs, so a change needs a
 * frame of its own to leave a mark in the log.
 */
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

public sealed class VisibilityTests
{
    private sealed class Seen : Component
    {
        public readonly List<string> Events = new();

        protected override void OnBecameVisible() => Events.Add("visible");

        protected override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>A camera at (0, 1, -5) looking down +z, and a unit box with a listener at <paramref name="at"/>.</summary>
    private static (EngineWorld World, Seen Seen, SceneObject Camera) View(Vector3 at, bool tagged = true)
    {
        // The world is passed to the caller, who has to dispose it; the tests do so through their
        // own using line.
        var w = new EngineWorld();
        SceneObject cam = w.Scene.CreateObject("camera");
        cam.Position = new Vector3(0f, 1f, -5f);
        if (tagged) cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        SceneObject thing = w.Scene.CreateObject("thing");
        thing.Position = at;
        thing.AddComponent<Shape>();
        // The listener is added after the shape and before any frame has run, so it hears the
        // first change too.
        return (w, thing.AddComponent<Seen>(), cam);
    }

    /// <summary>
    /// Measured from the camera: 15 ahead; 1.5 right and 2.5 up at 7 ahead; 3 right and 3 up at 7
    /// ahead, now outside; 15 behind; far to the side; far above; and straight ahead but 405 away,
    /// beyond the camera's range.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, true)]
    [InlineData(1.5f, 3.5f, 2f, true)]
    [InlineData(3f, 4f, 2f, false)]
    [InlineData(0f, 1f, -20f, false)]
    [InlineData(60f, 1f, 10f, false)]
    [InlineData(0f, 40f, 10f, false)]
    [InlineData(0f, 1f, 400f, false)]
    public void An_object_in_the_main_cameras_view_is_told_once_that_it_became_visible(float x, float y, float z, bool inView)
    {
        (EngineWorld w, Seen seen, _) = View(new Vector3(x, y, z));
        using EngineWorld world = w;

        // Several frames, so a notice repeated every frame would show as extra entries.
        w.Frames(5);

        Assert.Equal(inView ? ["visible"] : Array.Empty<string>(), seen.Events);
    }

    [Fact]
    public void An_object_is_told_when_it_leaves_the_view_and_when_it_comes_back()
    {
        (EngineWorld w, Seen seen, SceneObject cam) = View(new Vector3(0f, 1f, 10f));
        using EngineWorld world = w;
        w.Frames(2);

        // The camera stands at z = -5 and looks towards +z, so z = -20 is behind it; half a turn
        // of the camera then has the box 15 ahead again.
        seen.Owner.Position = new Vector3(0f, 1f, -20f);
        w.Frames(3);
        Assert.Equal(["visible", "invisible"], seen.Events);

        // The camera turning round brings it back into view without the object moving.
        cam.Rotation = Mathx.Euler(0f, 180f, 0f);
        w.Frames(3);
        Assert.Equal(["visible", "invisible", "visible"], seen.Events);

        // Switching the object off counts as leaving the view, though neither it nor the camera
        // has moved.
        seen.Owner.SetActive(false);
        w.Frame();
        Assert.Equal(["visible", "invisible", "visible", "invisible"], seen.Events);
    }

    [Fact]
    public void Only_a_camera_tagged_as_the_main_camera_makes_objects_visible()
    {
        (EngineWorld w, Seen seen, SceneObject cam) = View(new Vector3(0f, 1f, 10f), tagged: false);
        using EngineWorld world = w;

        w.Frames(3);
        Assert.Empty(seen.Events);

        // The tag is looked at again as the world runs, so a camera tagged late works without
        // being made anew.
        cam.Tag = "MainCamera";
        w.Frames(3);
        Assert.Equal(["visible"], seen.Events);
    }

    private sealed class Named : Component
    {
        /// <summary>
        /// Has to be set right after AddComponent, before the next frame can raise an event. The
        /// components share one list, which records the order across objects.
        /// </summary>
        public List<string> Heard = null!;

        protected override void OnBecameVisible() => Heard.Add(Owner.Name + " visible");

        protected override void OnBecameInvisible() => Heard.Add(Owner.Name + " invisible");
    }

    [Fact]
    public void Listeners_added_after_their_shapes_are_told_in_the_order_the_shapes_were_made()
    {
        (EngineWorld w, _, SceneObject cam) = View(new Vector3(0f, 1f, 400f));
        using EngineWorld world = w;
        var log = new List<string>();
        var things = new List<SceneObject>();
        foreach (string name in new[] { "a", "b", "c" })
        {
            SceneObject o = w.Scene.CreateObject(name);
            o.Position = new Vector3(0f, 1f, 10f);
            o.AddComponent<Shape>();
            things.Add(o);
        }
        // The shapes are in view here but have no listeners, and this must not use up their first
        // notice.
        w.Frame();
        // Added in the order c, a, b, so that the order of the listeners differs from that of the
        // shapes.
        foreach (int i in new[] { 2, 0, 1 }) things[i].AddComponent<Named>().Heard = log;
        w.Frame();
        Assert.Equal(["a visible", "b visible", "c visible"], log);

        // A listener that is gone stops hearing; while nobody listens the shape keeps its last state, so a new
        // listener hears only of the next change.
        w.Scene.DestroyComponent(things[0].GetComponent<Named>()!);
        w.Frame();
        cam.Rotation = Mathx.Euler(0f, 180f, 0f);
        w.Frame();
        Assert.Equal(["a visible", "b visible", "c visible", "b invisible", "c invisible"], log);
        // Shape a missed the turn away and still counts as visible, so turning back is no change
        // for it and just b and c are logged. The turn after that is a change for all three.
        things[0].AddComponent<Named>().Heard = log;
        cam.Rotation = Quaternion.Identity;
        w.Frame();
        Assert.Equal(["a visible", "b visible", "c visible", "b invisible", "c invisible", "b visible", "c visible"], log);
        cam.Rotation = Mathx.Euler(0f, 180f, 0f);
        w.Frame();
        Assert.Equal(["a visible", "b visible", "c visible", "b invisible", "c invisible", "b visible", "c visible",
            "a invisible", "b invisible", "c invisible"], log);
    }

    [Fact]
    public void A_camera_counts_only_while_it_is_there_enabled_and_tagged()
    {
        (EngineWorld w, Seen seen, SceneObject cam) = View(new Vector3(0f, 1f, 10f));
        using EngineWorld world = w;
        w.Frame();
        Camera camera = cam.GetComponent<Camera>()!;

        // One frame follows each change; two changes within one frame could cancel out and leave
        // no entry. The pairs below are: seen, disabled, enabled, untagged, tagged, destroyed.
        camera.Enabled = false;
        w.Frame();
        camera.Enabled = true;
        w.Frame();
        cam.Tag = "Untagged";
        w.Frame();
        cam.Tag = "MainCamera";
        w.Frame();
        w.Scene.Destroy(cam);
        w.Frame();
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible"], seen.Events);

        // A camera made later takes over.
        SceneObject second = w.Scene.CreateObject("second camera");
        second.Tag = "MainCamera";
        second.Position = new Vector3(0f, 1f, -5f);
        second.AddComponent<Camera>();
        w.Frame();
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible", "visible"], seen.Events);
    }

    [Fact]
    public void The_main_camera_is_the_first_made_of_the_shown_objects_tagged_so()
    {
        using var w = new EngineWorld();
        SceneObject a = w.Scene.CreateObject("a");
        SceneObject b = w.Scene.CreateObject("b");
        SceneObject c = w.Scene.CreateObject("c");
        c.Tag = "MainCamera";
        c.AddComponent<Camera>();
        Assert.Same(c, Camera.Main(w.Scene)!.Owner);

        // A tagged object made earlier wins even without a camera of its own, as a search of the scene finds it first.
        b.Tag = "MainCamera";
        Assert.Same(b, w.Scene.FindWithTag("MainCamera"));
        // The lookup stops at b, the first tagged object, and does not go on to c, which does have
        // a camera.
        Assert.Null(Camera.Main(w.Scene));

        b.SetActive(false);
        Assert.Same(c, w.Scene.FindWithTag("MainCamera"));
        // Tagging, untagging and tagging again must leave a listed once and in its place by
        // creation, ahead of b and c, although it was tagged last.
        a.Tag = "MainCamera";
        a.Tag = "Untagged";
        a.Tag = "MainCamera";
        Assert.Same(a, w.Scene.FindWithTag("MainCamera"));
        w.Scene.Destroy(a);
        w.Frame();
        c.Tag = "Player";
        // b still carries the tag but is switched off, so the search finds nothing; switching it
        // on brings it back without tagging it again.
        Assert.Null(w.Scene.FindWithTag("MainCamera"));
        b.SetActive(true);
        Assert.Same(b, w.Scene.FindWithTag("MainCamera"));
    }
}
