using System.Globalization;
using LaneNinja.Engine;

namespace LaneNinja.Bench;

/// <summary>
/// Writes frames into a preference store as fast as it can, every key of a frame holding that frame's number,
/// until it is killed. The durability test kills it at random and checks that no frame was half written. Every
/// 50th frame it waits for the store to save and prints the frame's number.
/// usage: LaneNinja.Bench store-writer PATH
/// </summary>
public static class StoreWriter
{
    public static readonly string[] Keys = ["a", "b", "c", "d", "e", "f"];

    public static int Run(string path)
    {
        using PreferenceStore store = PreferenceStore.Open(path, Console.Error.WriteLine);
        int frame = store.GetInt("frame", 0);
        while (true)
        {
            frame++;
            store.SetInt("frame", frame);
            foreach (string k in Keys) store.SetInt(k, frame);
            store.SetFloat("float", frame);
            store.SetString("text", frame.ToString(CultureInfo.InvariantCulture));
            store.Commit();
            // A frame is printed once it is on disk: the test that kills the writer knows some progress was saved.
            if (frame % 50 == 0 && store.Flush(TimeSpan.FromMinutes(1))) Console.Out.WriteLine(frame);
        }
    }
}
