namespace LaneNinja.Desktop.Window;

/// <summary>
/// How the window's one loop is paced and when it ends: play, or a measurement of that very loop. Every plan reads
/// the window's input and updates its sound each pass; they differ in how frames meet drawings and in what is noted.
/// </summary>
internal sealed record WindowLoopPlan(IFramePacing Pacing)
{
    /// <summary>Passes follow each other as fast as drawing goes, instead of at the display's 60 a second.</summary>
    public bool Unthrottled { get; init; }

    /// <summary>The loop ends after this many passes (null: when the session ends or the window closes).</summary>
    public int? Passes { get; init; }

    /// <summary>The loop ends after this much real time.</summary>
    public TimeSpan? Duration { get; init; }

    /// <summary>Milliseconds every drawing sleeps, to see the game keep real time on a slow machine.</summary>
    public int DrawDelayMs { get; init; }

    /// <summary>Keeps the time each drawing took (BeginDrawing to EndDrawing).</summary>
    public bool TimeDrawings { get; init; }

    /// <summary>Where the last drawing is saved as a picture.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A frame counter in a corner (LANENINJA_DEBUG).</summary>
    public bool Overlay { get; init; }

    /// <summary>Whether the stored choice of fullscreen is followed; under a screenshot the window keeps its size,
    /// so what is drawn is what was asked for.</summary>
    public bool MayFillScreen => Screenshot is null;
}
