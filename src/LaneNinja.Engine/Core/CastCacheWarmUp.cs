using System.Reflection;

namespace LaneNinja.Engine;

/// <summary>
/// Brings .NET's cast cache to its full size once per process, before the first frame.
/// <para>
/// The .NET runtime answers "is this object a T" (GetComponent&lt;T&gt;, an interface test, storing into an
/// array of a base type) from a process-wide cache of type pairs. The cache starts at 128 pairs and, when a new
/// pair finds its corner of the table crowded, is replaced by a new table twice the size: a 6 to 50 KB array
/// allocated on whichever thread asked, in whatever frame that is. Where a pair lands depends on where the types
/// sit in memory, so the growth falls in a different frame of the first minutes of play each time the game runs.
/// At 4096 pairs the table stops growing and only replaces entries.
/// </para>
/// <para>
/// Asking it about more distinct pairs than all its smaller sizes hold together (4,000) takes it to that size
/// now: every pair of the engine's own types, about 12,000 questions and some 3 ms at start-up, for 98 KB
/// held for the life of the process. Answers are the same whatever the cache holds; only the allocation moves.
/// </para>
/// </summary>
internal static class CastCacheWarmUp
{
    // Well past the 128 + 256 + ... + 2048 pairs the smaller tables hold; more only costs time.
    private const int MostQuestions = 32768;

    static CastCacheWarmUp()
    {
        Type[] types;
        try
        {
            types = typeof(CastCacheWarmUp).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = Array.FindAll(e.Types, static t => t is not null)!;
        }
        int asked = 0;
        for (int i = 0; i < types.Length && asked < MostQuestions; i++)
        {
            for (int j = 0; j < types.Length && asked < MostQuestions; j++)
            {
                if (i == j) continue;
                _ = types[i].IsAssignableFrom(types[j]);
                asked++;
            }
        }
    }

    /// <summary>Does the warm-up if this process has not done it yet.</summary>
    internal static void Ensure()
    {
        // The work is the type's initialiser, which .NET runs once, on the first call.
    }
}
