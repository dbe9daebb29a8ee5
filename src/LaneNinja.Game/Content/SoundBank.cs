/*
 * Synthesises the game's effects and music as float samples. Each clip pairs a name and a length
 * in seconds with a generator that receives the sample count n and returns an array of that size.
 * The generators combine Tone, Notes, Noise and Whoosh, with Mix to layer two of them, while
 * Attack and Release shape the ends. They share no mutable state and the noise seeds are fixed, so
 * a clip comes out the same each time it is generated.
 */
using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// Every sound of the game, synthesised from oscillators, noise and envelopes. The samples are made the first
/// time a host plays a clip.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Being a float, it makes i / Rate a fractional time in seconds.
    /// </summary>
    private const float Rate = AudioClip.SampleRate;

    /// <summary>
    /// The pitch falls from 1400 Hz to 1400 - 4000 * 0.07 = 1120 Hz by the end.
    /// </summary>
    public static readonly AudioClip Click = new("Click", 0.07f, n => Tone(n, t => 1400f - 4000f * t, Square, 0.35f, 40f));
    public static readonly AudioClip GameOver = new("GameOver", 1.3f, n => Notes(n, [392f, 330f, 262f, 196f], 0.32f, Triangle, 0.5f));
    public static readonly AudioClip Jump = new("Jump", 0.26f, n => Tone(n, t => 320f + 1500f * t, Square, 0.22f, 9f));
    public static readonly AudioClip PickUp = new("PickUp", 0.45f, n => Notes(n, [523f, 659f, 784f, 1047f], 0.11f, Square, 0.22f));
    public static readonly AudioClip Pot = new("Pot", 0.38f, n => Mix(Noise(n, 0.5f, 14f, 11), Tone(n, t => 140f - 120f * t, Sine, 0.6f, 10f)));
    public static readonly AudioClip Shuriken = new("Shuriken", 0.3f, n => Whoosh(n, 0.35f, 23));
    /// <summary>
    /// The sine term wobbles the pitch by 60 Hz either way, about 9.5 times a second, on top of the
    /// rise from 220 to 470 Hz.
    /// </summary>
    public static readonly AudioClip JumpTrigger = new("jumpTrigger", 0.5f, n => Tone(n, t => 220f + 500f * t + 60f * MathF.Sin(t * 60f), Sine, 0.55f, 5f));
    public static readonly AudioClip Roll = new("roll", 0.36f, n => Mix(Noise(n, 0.25f, 6f, 5), Tone(n, t => 90f, Triangle, 0.35f, 6f)));
    public static readonly AudioClip Swipe = new("swipe", 0.18f, n => Whoosh(n, 0.3f, 17));
    public static readonly AudioClip Coin = new("Coin", 0.2f, n => Notes(n, [988f, 1319f], 0.07f, Square, 0.18f));
    /// <summary>
    /// The length must fit MusicLoop's patterns: 9.6 s is 32 steps of 0.3 s, which is the 16-step
    /// tune twice and the 8-entry bass line once.
    /// </summary>
    public static readonly AudioClip Music = new("bgMusic", 9.6f, MusicLoop);
    public static readonly AudioClip JetPack = new("jetPack", 1.0f, n => Noise(n, 0.4f, 0f, 29));
    public static readonly AudioClip CoinsCount = new("coinsCount", 0.4f, n => Notes(n, [1568f, 1760f, 1568f, 1976f], 0.1f, Square, 0.12f));

    /// <summary>The sounds asked for by name, under the names they are asked by.</summary>
    public static AudioClip[] Named() => [Click, GameOver, Jump, PickUp, Pot, Shuriken, JumpTrigger, Roll, Swipe];

    /// <summary>
    /// The wave functions take phase in cycles, not radians, and expect it not to be negative,
    /// since % keeps the sign.
    /// </summary>
    private static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);
    private static float Square(float phase) => phase % 1f < 0.5f ? 1f : -1f;
    private static float Triangle(float phase) => 1f - 4f * MathF.Abs((phase % 1f) - 0.5f);

    /// <summary>A tone whose pitch follows <paramref name="hz"/> over time, decaying at <paramref name="decay"/> per second.</summary>
    private static float[] Tone(int n, Func<float, float> hz, Func<float, float> wave, float gain, float decay)
    {
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Summing the phase keeps a gliding pitch true. Using hz(t) * t instead would make
            // Click end at 840 Hz rather than 1120.
            phase += hz(t) / Rate;
            s[i] = wave(phase) * gain * MathF.Exp(-decay * t) * Attack(i);
        }
        return s;
    }

    private static float[] Notes(int n, float[] hz, float each, Func<float, float> wave, float gain)
    {
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // The clamp lets the last note ring on until the clip ends: in GameOver, t = 1.29
            // gives 4, held to 3, so local is 0.33.
            int k = Math.Min((int)(t / each), hz.Length - 1);
            float local = t - k * each;
            phase += hz[k] / Rate;
            // The last note decays more slowly, as it has the rest of the clip to fade in.
            float env = k == hz.Length - 1 ? MathF.Exp(-6f * local) : MathF.Exp(-10f * local);
            s[i] = wave(phase) * gain * env * Attack(i);
        }
        return s;
    }

    private static float[] Noise(int n, float gain, float decay, int seed)
    {
        var s = new float[n];
        // A xorshift generator never leaves zero, so the added 1 gives even seed 0 a usable start.
        uint x = (uint)seed * 2654435761u + 1u;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFF) / 32768f - 1f;
            // A simple low-pass filter: closing a quarter of the gap per sample dulls the hiss.
            low += (white - low) * 0.25f;
            float t = i / Rate;
            s[i] = low * gain * (decay > 0 ? MathF.Exp(-decay * t) : 1f) * Attack(i) * Release(i, n);
        }
        return s;
    }

    private static float[] Whoosh(int n, float gain, int seed)
    {
        // Zero decay keeps the noise level, so the half sine below alone sets the swell, peaking
        // midway.
        float[] s = Noise(n, gain, 0f, seed);
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            s[i] *= MathF.Sin(u * MathF.PI);
        }
        return s;
    }

    /// <summary>
    /// Overwrites and returns a, so pass an array nobody else needs; samples beyond the shorter
    /// input are left as they were in a.
    /// </summary>
    private static float[] Mix(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length && i < b.Length; i++) a[i] = Math.Clamp(a[i] + b[i], -1f, 1f);
        return a;
    }

    /// <summary>
    /// Fades in over 64 samples from silence, which avoids a click at the start.
    /// </summary>
    private static float Attack(int i) => i < 64 ? i / 64f : 1f;

    private static float Release(int i, int n) => n - i < 256 ? (n - i) / 256f : 1f;

    // A light loop: a plucked pentatonic tune over a walking bass, 8 bars at 100 beats a minute.
    private static float[] MusicLoop(int n)
    {
        var s = new float[n];
        int[] tune = [0, 2, 4, 7, 9, 7, 4, 2, 0, 4, 7, 12, 9, 7, 4, 2];
        int[] bass = [0, 0, -5, -5, -3, -3, -7, -5];
        float beat = 0.3f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            int step = (int)(t / beat);
            float local = t - step * beat;
            // Tune entries are semitones with 9 at 440 Hz, so 0 is about 262 Hz.
            float note = 440f * MathF.Pow(2f, (tune[step % tune.Length] - 9) / 12f);
            float lead = Triangle(note * t) * 0.16f * MathF.Exp(-5f * local);
            int bar = (int)(t / (beat * 4)) % bass.Length;
            float bassHz = 110f * MathF.Pow(2f, bass[bar] / 12f);
            float low = Sine(bassHz * t) * 0.18f * (0.6f + 0.4f * MathF.Exp(-3f * (t % (beat * 2))));
            // Odd steps open with 0.03 s of noise, drawn from bit 16 of a scrambled sample index,
            // so no generator state is needed.
            float hat = step % 2 == 1 && local < 0.03f ? (((i * 1103515245 + 12345) >> 16) & 1) * 0.05f : 0f;
            // The parts peak at 0.16 + 0.18 + 0.05 = 0.39, so no clamp is needed, and the fades
            // bring both ends of the loop close to silence.
            s[i] = (lead + low + hat) * Attack(i) * Release(i, n);
        }
        return s;
    }
}
