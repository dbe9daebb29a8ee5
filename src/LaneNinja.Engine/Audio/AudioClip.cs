namespace LaneNinja.Engine;

/// <summary>
/// A sound: a name, a length, and mono samples in -1..1 made on first use by its recipe (the game's sounds are
/// synthesised in code). Headless runs never ask for the samples, so they cost nothing there.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 22050;

    private readonly Func<int, float[]> recipe;
    private float[]? samples;

    public AudioClip(string name, float seconds, Func<int, float[]> recipe)
    {
        Name = name;
        Length = MathF.Max(seconds, 0.01f);
        this.recipe = recipe;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int SampleCount => (int)(Length * SampleRate);

    /// <summary>The samples, exactly <see cref="SampleCount"/> of them.</summary>
    public float[] Samples
    {
        get
        {
            if (samples is not null) return samples;
            float[] made = recipe(SampleCount);
            if (made.Length != SampleCount) Array.Resize(ref made, SampleCount);
            return samples = made;
        }
    }

    public override string ToString() => Name;
}
