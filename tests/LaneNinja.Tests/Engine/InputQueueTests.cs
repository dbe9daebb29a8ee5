using System.Numerics;
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>Events a host saw between two frames reach the frames one change of each key at a time, in order.</summary>
public sealed class InputQueueTests
{
    /// <summary>Notes, every frame update, the edges of Space, Left, Right and the pointer in that frame.</summary>
    private sealed class Watch : Component
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            var parts = new List<string>();
            foreach ((Key key, string name) in new[] { (Key.Space, "S"), (Key.Left, "L"), (Key.Right, "R") })
            {
                if (Input.GetKeyDown(key)) parts.Add(name + "+");
                if (Input.GetKeyUp(key)) parts.Add(name + "-");
            }
            if (Input.PointerDown) parts.Add($"P+{Input.PointerPosition.X}");
            if (Input.PointerUp) parts.Add($"P-{Input.PointerPosition.X}");
            if (!Input.PointerDown && !Input.PointerUp && Input.PointerPosition.X != 0) parts.Add($"at{Input.PointerPosition.X}");
            Seen.Add(string.Join(" ", parts));
        }
    }

    /// <summary>
    /// Everything in <paramref name="events"/> arrives before the first frame (as from one slow drawing pass): S, L
    /// and R are Space, Left and Right, + down and - up; P+n / P-n the pointer down / up at x = n, Mn a move there.
    /// </summary>
    [Theory]
    // A tap: its press in one frame, its release in the next, so a rule about letting go still applies.
    [InlineData("S+ S-", new[] { "S+", "S-", "" })]
    // Several taps of one key each act.
    [InlineData("R+ R- R+ R- R+ R-", new[] { "R+", "R-", "R+", "R-", "R+", "R-", "" })]
    // Different keys share a frame until one of them changes again; the order is kept.
    [InlineData("R+ R- L+ L-", new[] { "R+", "L+ R-", "L-", "" })]
    [InlineData("S+ R+ R- S-", new[] { "S+ R+", "S- R-", "" })]
    // A key held stays held.
    [InlineData("S+", new[] { "S+", "", "" })]
    // A click and its release land where they happened; a move after a waiting release waits behind it.
    [InlineData("P+10 P-20 M30", new[] { "P+10", "P-20", "at30" })]
    [InlineData("M5 M6 M7 P+10", new[] { "P+10", "at10", "at10" })]
    [InlineData("P+10 S+ P-10 S-", new[] { "S+ P+10", "S- P-10", "at10" })]
    public void A_pass_full_of_events_is_spread_over_frames_with_one_change_per_key_each(string events, string[] frames)
    {
        using var w = new EngineWorld();
        Watch watch = w.Add<Watch>("watch");
        w.Frame();
        watch.Seen.Clear();
        var queue = new InputQueue();
        foreach (string e in events.Split(' '))
        {
            Key key = e[0] switch { 'S' => Key.Space, 'L' => Key.Left, 'R' => Key.Right, _ => Key.None };
            float x = e.Length > 2 && e[0] == 'P' ? float.Parse(e[2..]) : e[0] == 'M' ? float.Parse(e[1..]) : 0f;
            switch (e[0], e.Length > 1 ? e[1] : ' ')
            {
                case ('P', '+'): queue.PointerDown(new Vector2(x, 0)); break;
                case ('P', '-'): queue.PointerUp(new Vector2(x, 0)); break;
                case ('M', _): queue.PointerMove(new Vector2(x, 0)); break;
                case (_, '+'): queue.KeyDown(key); break;
                default: queue.KeyUp(key); break;
            }
        }
        foreach (string _ in frames)
        {
            queue.Deliver(w.Runtime.Input);
            w.Frame();
        }
        Assert.Equal(frames, watch.Seen);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void Events_wait_through_passes_that_run_no_frame_and_more_than_fit_at_first_are_all_kept()
    {
        using var w = new EngineWorld();
        Watch watch = w.Add<Watch>("watch");
        w.Frame();
        watch.Seen.Clear();
        var queue = new InputQueue();
        // Many passes without a frame between them, and far more taps than the queue first has room for.
        const int taps = 300;
        for (int pass = 0; pass < taps; pass++)
        {
            queue.KeyDown(Key.Right);
            queue.PointerMove(new Vector2(pass, 0));
            queue.KeyUp(Key.Right);
        }
        for (int i = 0; i < 2 * taps + 1; i++)
        {
            queue.Deliver(w.Runtime.Input);
            w.Frame();
        }
        Assert.Equal(taps, watch.Seen.Count(s => s.StartsWith("R+", StringComparison.Ordinal)));
        Assert.Equal(taps, watch.Seen.Count(s => s.StartsWith("R-", StringComparison.Ordinal)));
        Assert.Equal("at299", watch.Seen[^1]);
    }
}
