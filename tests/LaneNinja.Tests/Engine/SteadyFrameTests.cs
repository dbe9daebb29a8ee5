using System.Globalization;
using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>
/// A frame in which nothing is created or destroyed allocates nothing: no garbage builds up over a long run,
/// so the game never stops for a full collection. Counted in bytes on the test's own thread, not timed. The test
/// project turns background collections off: one running meanwhile would add bytes this thread never allocated.
/// </summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(0L, 0, "")]
    [InlineData(7L, 3, "")]
    [InlineData(123456L, 6, "")]
    [InlineData(1234567L, 6, "")]
    [InlineData(4L, 0, "x ")]
    [InlineData(-5L, 3, "")]
    [InlineData(long.MinValue, 25, "-> ")]
    [InlineData(long.MaxValue, 0, "")]
    public void A_number_label_reads_as_the_padded_number(long value, int width, string prefix)
    {
        var label = new UiText();
        label.SetNumber(value, width, prefix);

        string expected = prefix + value.ToString(CultureInfo.InvariantCulture).PadLeft(width, '0');
        Assert.Equal(expected, label.Chars.ToString());
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void A_number_label_changing_every_frame_is_read_without_allocating()
    {
        var label = new UiText();
        label.SetNumber(1, 6);
        _ = label.Chars.Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 1000; i++)
        {
            label.SetNumber(i * 37, 6);
            total += label.Chars.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(6000, total);
        Assert.Equal(0, allocated);
        // Setting plain text afterwards still works, and a number after that again.
        label.Text = "GO";
        Assert.Equal("GO", label.Chars.ToString());
        label.SetNumber(42, 3, "x ");
        Assert.Equal("x 042", label.Text);
    }

    /// <summary>Moves about, casts rays, schedules and cancels timed calls, toggles objects: a busy quiet frame.</summary>
    private sealed class Busy : Component
    {
        public CharacterMover Mover = null!;
        public SceneObject Spinner = null!;
        public SceneObject Blinker = null!;
        public int Hits;
        private int step;

        protected override void FixedUpdate()
        {
            step++;
            Mover.Move(new Vector3(step % 40 < 20 ? 0.3f : -0.3f, -0.2f, 0.5f));
            Spinner.RotateLocal(Vector3.UnitY, 5f);
            Spinner.Position += new Vector3(0f, 0f, 0.5f);
            if (Physics.Raycast(Mover.Owner.Position + Vector3.UnitY, Vector3.UnitZ, 30f, out RaycastHit _)) Hits++;
            Invoke(nameof(Tick), 0.1f);
            if (step % 3 == 0) CancelInvoke(nameof(Tick));
            if (step % 25 == 0) Blinker.SetActive(!Blinker.ActiveSelf);
        }

        public void Tick() => Hits++;
    }

    private sealed class Watcher : Component
    {
        public static int Changes;

        protected override void OnBecameVisible() => Changes++;

        protected override void OnBecameInvisible() => Changes++;
    }

    [Fact]
    public void Quiet_frames_of_a_busy_world_allocate_nothing()
    {
        using var w = new EngineWorld();
        SceneObject cam = w.Scene.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.Position = new Vector3(0f, 3f, -10f);
        cam.AddComponent<Camera>();
        for (int i = 0; i < 200; i++)
        {
            BoxVolume b = EngineWorld.Box(w.Scene, "box" + i, new Vector3(i % 7 * 3 - 9, 0.5f, i * 2f), Vector3.One, trigger: i % 3 == 0);
            b.Owner.AddComponent<Shape>();
            if (i % 5 == 0) b.Owner.AddComponent<Watcher>();
        }
        EngineWorld.Box(w.Scene, "floor", new Vector3(0f, -0.5f, 200f), new Vector3(40f, 1f, 500f));
        Busy busy = w.Add<Busy>("busy");
        busy.Mover = EngineWorld.Mover(w.Scene, new Vector3(0f, 0.2f, 0f));
        busy.Mover.Owner.AddComponent<Body>();
        busy.Spinner = EngineWorld.Box(w.Scene, "spinner", new Vector3(2f, 1f, 0f), Vector3.One, trigger: true).Owner;
        busy.Spinner.AddComponent<Body>();
        busy.Blinker = w.Scene.CreateObject("blinker");
        busy.Blinker.AddComponent<Shape>();
        // Follow the mover with the camera so that shapes come into and leave view.
        w.Frames(300);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            cam.Position = busy.Mover.Owner.Position + new Vector3(0f, 3f, -10f);
            w.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(busy.Hits > 0);
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void Work_posted_to_the_frame_thread_in_quiet_frames_is_queued_and_run_without_allocating()
    {
        // An ad network answering "no ad" at once posts its close handler in a frame that makes nothing else.
        using var w = new EngineWorld();
        int ran = 0;
        Action work = () => ran++;
        w.Frames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            for (int k = 0; k <= i % 3; k++) w.Runtime.MainThread.Post(work);
            w.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(19, ran);
        Assert.Equal(0, allocated);
    }

    /// <summary>A screen of shown labels and a hidden dialog of buttons, as a menu scene has them.</summary>
    private static void ScreenWithDialog(Scene scene)
    {
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<UiPanel>();
        for (int i = 0; i < 20; i++) scene.CreateObject("label" + i, canvas).AddComponent<UiText>().Text = "label";
        SceneObject dialog = scene.CreateObject("dialog", canvas);
        dialog.AddComponent<UiPanel>();
        for (int i = 0; i < 16; i++)
        {
            UiButton b = scene.CreateObject("button" + i, dialog).AddComponent<UiButton>();
            b.ButtonName = "button" + i;
            b.Owner.AddComponent<UiText>().Text = "press";
        }
        dialog.SetActive(false);
    }

    /// <summary>Loads the scene <paramref name="loads"/> times and returns the bytes of each first showing of the dialog.</summary>
    private static long[] ShowDialogAfterEachLoad(int loads)
    {
        using var w = new EngineWorld(ScreenWithDialog);
        var bytes = new long[loads];
        for (int load = 0; load < loads; load++)
        {
            if (load > 0) w.Runtime.LoadSceneNow(EngineWorld.SceneName);
            w.Frames(10);
            SceneObject dialog = w.Scene.Find("canvas")!.FindChild("dialog")!;

            long before = GC.GetAllocatedBytesForCurrentThread();
            dialog.SetActive(true);
            w.Frame();
            bytes[load] = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(1 + 20 + 1 + 32, w.Runtime.Ui.Elements.Count(e => e.IsShown));
        }
        return bytes;
    }

    [Fact]
    public void A_dialog_shown_for_the_first_time_wakes_without_allocating_in_a_reloaded_scene_too()
    {
        // A first runtime pays the process's one-time costs (a generic comparer made on first use, say);
        // the room the scene and the interface keep is what is measured here, on a second runtime.
        ShowDialogAfterEachLoad(2);

        // The dialog has more components than the shown screen, and each load makes the scene again: the room
        // must be made as each scene is built, whatever the last one left.
        Assert.Equal([0L, 0L, 0L], ShowDialogAfterEachLoad(3));
    }
}
