using System.Reflection;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Tests.Progress;

/// <summary>
/// The store makes room for every key the game defines before play, so the first write of a key in a session
/// (a mission counter on the first jump, a flag on the first pickup) and the frame's commit allocate nothing.
/// Counted in bytes on the test's own thread, not timed.
/// </summary>
public sealed class StoreRoomTests
{
    private static List<object> EveryKey()
    {
        var keys = new List<object>();
        foreach (FieldInfo f in typeof(StoreKeys).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            switch (f.GetValue(null))
            {
                case IntKey[] many: keys.AddRange(many); break;
                case IntKey or FloatKey or StringKey: keys.Add(f.GetValue(null)!); break;
            }
        }
        return keys;
    }

    private static void WriteAll(PreferenceStore prefs, List<object> keys, int value)
    {
        foreach (object key in keys)
        {
            switch (key)
            {
                case IntKey k: k.Write(prefs, value); break;
                case FloatKey k: k.Write(prefs, value / 4f); break;
                case StringKey k: k.Write(prefs, value == 1 ? "x" : "y"); break;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_write_of_every_game_key_allocates_nothing_once_room_is_made(bool onFile)
    {
        string dir = Directory.CreateTempSubdirectory("laneninja-room-").FullName;
        try
        {
            List<object> keys = EveryKey();
            Assert.True(keys.Count >= StoreKeys.Count);
            // The same writes on another store first, so the code has run (and been compiled) before counting:
            // what is counted is the measured store's own tables.
            using (PreferenceStore warm = PreferenceStore.InMemory())
            {
                WriteAll(warm, keys, 2);
                warm.Commit();
            }
            using PreferenceStore prefs = onFile ? PreferenceStore.Open(Path.Combine(dir, "prefs.db"), _ => { }) : PreferenceStore.InMemory();
            prefs.Reserve(StoreKeys.Count);
            prefs.SetInt("warm-up", 1);
            prefs.Commit();
            prefs.DeleteKey("warm-up");
            Assert.True(prefs.Flush(TimeSpan.FromSeconds(10)));

            long before = GC.GetAllocatedBytesForCurrentThread();
            WriteAll(prefs, keys, 1);
            prefs.Commit();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.True(prefs.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, StoreKeys.Mission.Read(prefs));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
