using LaneNinja.Game.Run;
using LaneNinja.Play;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// A record changed as someone crafting one would: any part replaced, the input encoded again, and sealed again
/// with a fresh checksum (which anyone can compute), so that only the change shows.
/// </summary>
public static class RecordForge
{
    public static RunRecord With(RunRecord r, string? version = null, RunStart? start = null, int? frames = null,
        IEnumerable<InputEvent>? events = null, RunResult? result = null)
    {
        InputEvent[] e = events?.ToArray() ?? r.Events.ToArray();
        byte[] encoded = events is null ? r.EncodedEvents.ToArray() : Encode(e);
        return new RunRecord(version ?? r.GameVersion, r.SessionSeed, r.RunNumber, r.StartFrame, start ?? r.Start, frames ?? r.Frames,
            e, encoded, result ?? r.Result);
    }

    /// <summary>A start with one value set (added when it is not there), or with the run's seed changed.</summary>
    public static RunStart Start(RunStart s, RunStart.Section section, string name, RunValue value, bool add = false)
    {
        var values = s.Values.ToList();
        int at = values.FindIndex(v => v.Section == section && v.Name == name);
        if (at >= 0 && !add) values[at] = (section, name, value);
        else values.Add((section, name, value));
        return new RunStart(s.Seed, s.Scene, values);
    }

    public static RunStart Reseeded(RunStart s, int seed) => new(seed, s.Scene, s.Values);

    /// <summary>Events in the record's compact form, as the game's recorder writes them.</summary>
    public static byte[] Encode(IEnumerable<InputEvent> events)
    {
        var w = new InputEventWriter();
        foreach (InputEvent e in events)
        {
            var at = new System.Numerics.Vector2(e.Value.X, e.Value.Y);
            switch (e.Kind)
            {
                case InputEventKind.KeyDown or InputEventKind.KeyUp: w.Key(e.Frame, e.Kind == InputEventKind.KeyDown, e.Key); break;
                case InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove: w.Pointer(e.Frame, e.Kind, at); break;
                case InputEventKind.Wheel: w.Wheel(e.Frame, e.Value.X); break;
                case InputEventKind.Focus: w.Focus(e.Frame, e.Flag); break;
                case InputEventKind.Tilt: w.Tilt(e.Frame, e.Value); break;
                case InputEventKind.Screen: w.Screen(e.Frame, (int)e.Value.X, (int)e.Value.Y); break;
                case InputEventKind.Click: w.Click(e.Frame, e.Name!, e.Flag); break;
            }
        }
        return w.Written.ToArray();
    }

    /// <summary>A record file around an unpacked body changed by <paramref name="change"/>.</summary>
    public static byte[] Body(byte[] record, Func<byte[], byte[]> change) => RunRecord.Seal(change(RunRecord.Unseal(record)));
}
