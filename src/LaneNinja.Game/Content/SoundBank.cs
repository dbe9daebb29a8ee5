using LaneNinja.Engine;

namespace LaneNinja.Game.Content;

/// <summary>
/// Every sound of the game, synthesised from oscillators, noise and envelopes, and levelled so that the music
/// and the effects sit together in one mix: the music loop at <see cref="MusicRms"/>, the effects a few decibels
/// above it at their loudest, and nothing anywhere near clipping even where an effect meets a peak of the music.
/// The samples are made the first time a host plays a clip.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Being a float, it makes i / Rate a fractional time in seconds.
    /// </summary>
    private const float Rate = AudioClip.SampleRate;

    // ---- the mix, in dB relative to full scale, for a channel at full volume ----

    /// <summary>The music's level over the whole loop.</summary>
    public const float MusicRms = -20f;

    /// <summary>An effect's level over its loudest <see cref="LoudnessWindow"/>: a little above the music.</summary>
    public const float EffectLoudness = -16f;

    /// <summary>The crash's sting, the one sound meant to stand out.</summary>
    public const float StingLoudness = -14f;

    /// <summary>Loops heard under the music or instead of it (the jet pack, the end screen's count-up).</summary>
    public const float BedRms = -21f;

    /// <summary>No effect's peak goes above this, nor the music's above <see cref="MusicPeak"/>: the two together stay clear of full scale.</summary>
    public const float EffectPeak = -6f;
    public const float MusicPeak = -8f;

    /// <summary>Seconds over which an effect's loudness is taken: about what the ear sums a short sound over.</summary>
    public const float LoudnessWindow = 0.05f;

    /// <summary>
    /// Volumes of the channels the scenes give the sounds. The clips carry their own level, so the channels play
    /// them as they are; the jet pack's channel is set to half by the runner when the flight starts.
    /// </summary>
    public const float ChannelVolume = 1f;

    public static readonly AudioClip Click = new("Click", 0.07f, n => Effect(Tone(n, t => 1400f - 4000f * t, Square, 1f, 40f), -2f));
    public static readonly AudioClip GameOver = new("GameOver", 1.8f, Sting);
    public static readonly AudioClip Jump = new("Jump", 0.26f, n => Effect(Tone(n, t => 320f + 1500f * t, Square, 1f, 9f)));
    public static readonly AudioClip PickUp = new("PickUp", 0.45f, n => Effect(Notes(n, [523f, 659f, 784f, 1047f], 0.11f, Square, 1f)));
    public static readonly AudioClip Pot = new("Pot", 0.38f, n => Effect(Mix(Noise(n, 0.5f, 14f, 11), Tone(n, t => 140f - 120f * t, Sine, 0.6f, 10f))));
    public static readonly AudioClip Shuriken = new("Shuriken", 0.3f, n => Effect(Whoosh(n, 1f, 23), -1f));
    public static readonly AudioClip JumpTrigger = new("jumpTrigger", 0.5f, n => Effect(Tone(n, t => 220f + 500f * t + 60f * MathF.Sin(t * 60f), Sine, 1f, 5f)));
    public static readonly AudioClip Roll = new("roll", 0.36f, n => Effect(Mix(Noise(n, 0.25f, 6f, 5), Tone(n, t => 90f, Triangle, 0.35f, 6f))));
    public static readonly AudioClip Swipe = new("swipe", 0.18f, n => Effect(Whoosh(n, 1f, 17), -3f));
    public static readonly AudioClip Coin = new("Coin", 0.2f, n => Effect(Notes(n, [988f, 1319f], 0.07f, Square, 1f), -1f));

    /// <summary>The continue offer's clock, once a second; the last second's tick is higher.</summary>
    public static readonly AudioClip Tick = new("Tick", 0.09f, n => Effect(Knock(n, 1760f), -1f));
    public static readonly AudioClip LastTick = new("LastTick", 0.12f, n => Effect(Knock(n, 2350f), 0f));

    public static readonly AudioClip Music = new("bgMusic", 9.6f, MusicLoop);
    public static readonly AudioClip JetPack = new("jetPack", 1.0f, n => Bed(Noise(n, 1f, 0f, 29), JetPackVolume));
    public static readonly AudioClip CoinsCount = new("coinsCount", 0.4f, n => Bed(Notes(n, [1568f, 1760f, 1568f, 1976f], 0.1f, Square, 1f), 1f));

    /// <summary>The jet pack's channel volume while flying, which the runner sets.</summary>
    public const float JetPackVolume = 0.5f;

    /// <summary>The sounds asked for by name, under the names they are asked by.</summary>
    public static AudioClip[] Named() => [Click, GameOver, Jump, PickUp, Pot, Shuriken, JumpTrigger, Roll, Swipe];

    /// <summary>
    /// The wave functions take phase in cycles, not radians, and expect it not to be negative,
    /// since % keeps the sign.
    /// </summary>
    private static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);
    private static float Square(float phase) => phase % 1f < 0.5f ? 1f : -1f;
    private static float Triangle(float phase) => 1f - 4f * MathF.Abs((phase % 1f) - 0.5f);

    private static float Db(float db) => MathF.Pow(10f, db / 20f);

    // ---- levels ----

    /// <summary>An effect brought to <see cref="EffectLoudness"/> (shifted by <paramref name="trim"/> dB), its peak kept under <see cref="EffectPeak"/>.</summary>
    private static float[] Effect(float[] s, float trim = 0f) => Scaled(s, EffectLoudness + trim - LevelDb(Loudness(s)), EffectPeak);

    /// <summary>A loop brought to <see cref="BedRms"/> as heard on a channel at <paramref name="volume"/>.</summary>
    private static float[] Bed(float[] s, float volume) => Scaled(s, BedRms - LevelDb(Rms(s, 0, s.Length) * volume), EffectPeak - LevelDb(volume));

    private static float[] Scaled(float[] s, float gainDb, float peakDb)
    {
        float gain = Db(gainDb);
        float peak = Peak(s) * gain;
        if (peak > Db(peakDb)) gain *= Db(peakDb) / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Root mean square of <paramref name="count"/> samples from <paramref name="from"/>.</summary>
    public static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = from; i < end; i++) sum += s[i] * (double)s[i];
        return end > from ? (float)Math.Sqrt(sum / (end - from)) : 0f;
    }

    /// <summary>The loudest stretch of a sound: its root mean square over the loudest <see cref="LoudnessWindow"/>.</summary>
    public static float Loudness(float[] s)
    {
        int w = Math.Max(1, (int)(LoudnessWindow * Rate));
        if (s.Length <= w) return Rms(s, 0, s.Length);
        float best = 0f;
        for (int from = 0; from + w <= s.Length; from += w / 4) best = MathF.Max(best, Rms(s, from, w));
        return best;
    }

    public static float Peak(float[] s)
    {
        float p = 0f;
        foreach (float v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>A level as dB relative to full scale.</summary>
    public static float LevelDb(float level) => 20f * MathF.Log10(MathF.Max(level, 1e-9f));

    // ---- voices ----

    /// <summary>A tone whose pitch follows <paramref name="hz"/> over time, decaying at <paramref name="decay"/> per second.</summary>
    private static float[] Tone(int n, Func<float, float> hz, Func<float, float> wave, float gain, float decay)
    {
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            phase += hz(t) / Rate;
            s[i] = wave(phase) * gain * MathF.Exp(-decay * t) * Attack(i) * Release(i, n);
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
            int k = Math.Min((int)(t / each), hz.Length - 1);
            float local = t - k * each;
            phase += hz[k] / Rate;
            float env = k == hz.Length - 1 ? MathF.Exp(-6f * local) : MathF.Exp(-10f * local);
            s[i] = wave(phase) * gain * env * Attack(i) * Release(i, n);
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

    /// <summary>A wooden knock: a short high ping over a click of noise.</summary>
    private static float[] Knock(int n, float hz)
    {
        float[] ping = Tone(n, t => hz * (1f + 0.4f * MathF.Exp(-90f * t)), Sine, 1f, 38f);
        float[] click = Noise(n, 0.9f, 160f, 41);
        return Mix(ping, click);
    }

    private static float[] Mix(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length && i < b.Length; i++) a[i] += b[i];
        return a;
    }

    /// <summary>
    /// Fades in over 64 samples from silence, which avoids a click at the start.
    /// </summary>
    private static float Attack(int i) => i < 64 ? i / 64f : 1f;

    private static float Release(int i, int n) => n - i < 256 ? (n - i) / 256f : 1f;

    /// <summary>
    /// The crash: a thud and a burst of noise at the impact, then a falling minor chord of detuned saws that rings
    /// out, with a low boom under it.
    /// </summary>
    private static float[] Sting(int n)
    {
        var s = new float[n];
        float[] chord = [440f, 523.25f, 659.25f];
        var phases = new float[chord.Length * 2];
        float boomPhase = 0f;
        uint x = 0x2545F491u;
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            // Impact: a falling thump and a short burst of filtered noise.
            boomPhase += (95f * MathF.Exp(-4f * t) + 38f) / Rate;
            float boom = Sine(boomPhase) * MathF.Exp(-3.2f * t) * 0.9f;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFF) / 32768f - 1f;
            low += (white - low) * 0.35f;
            float burst = low * MathF.Exp(-22f * t) * 1.4f;
            // The chord enters a moment after the hit and slides down a minor third as it fades.
            float chordT = t - 0.06f;
            float stab = 0f;
            if (chordT > 0f)
            {
                float slide = MathF.Pow(2f, -3f / 12f * Smooth(chordT / 1.1f));
                float env = (1f - MathF.Exp(-60f * chordT)) * MathF.Exp(-2.1f * chordT);
                for (int k = 0; k < chord.Length; k++)
                    for (int d = 0; d < 2; d++)
                    {
                        float hz = chord[k] * 0.5f * slide * (d == 0 ? 0.996f : 1.004f);
                        ref float ph = ref phases[k * 2 + d];
                        ph += hz / Rate;
                        // A saw softened by a sine an octave down: brassy without fizz.
                        stab += (2f * (ph % 1f) - 1f) * 0.16f + Sine(ph * 0.5f) * 0.12f;
                    }
                stab *= env;
            }
            s[i] = (boom + burst + stab) * Attack(i) * Release(i, n);
        }
        // The hit's thump is far above the rest: rounded off under the ceiling, the sting keeps its weight.
        float gain = Db(StingLoudness - LevelDb(Loudness(s)));
        float ceiling = Db(EffectPeak);
        for (int i = 0; i < n; i++) s[i] = ceiling * MathF.Tanh(s[i] * gain / ceiling);
        return s;
    }

    private static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    // ---- the music ----

    /// <summary>
    /// A four-bar loop at 100 beats a minute: a plucked pentatonic tune over a bass, soft chords, kick, snare and hats,
    /// A minor, F, C, G. Every voice starts each of its notes from silence, so the loop's end runs into its start
    /// without a click, and it is levelled to <see cref="MusicRms"/>.
    /// </summary>
    private static float[] MusicLoop(int n)
    {
        var s = new float[n];
        const float step = 0.15f;
        const int stepsPerBar = 16;
        // Bass roots in semitones from A2, and the chords' notes from A3.
        int[] roots = [0, -4, 3, -2];
        int[][] chords = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]];
        // The tune, an eighth note each (-1 rests), in semitones from C5; 32 notes, two bars' phrase answered.
        int[] tune = [9, 7, 4, 7, 9, 12, 9, 7, 5, 4, 0, 2, 4, -1, 2, 0, 4, 7, 9, 12, 14, 12, 9, 7, 7, 9, 7, 4, 2, 4, 2, -1];
        int[] bassLine = [0, -1, 0, 12, 0, -1, 7, 0];
        uint x = 0x9E3779B9u;
        float snareLow = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / Rate;
            int st = (int)(t / step);
            float local = t - st * step;
            int bar = (st / stepsPerBar) % roots.Length;
            int inBar = st % stepsPerBar;
            float barT = t - (st - inBar) * step;

            // Lead: eighth notes, a triangle with a touch of square, plucked.
            int eighth = st / 2;
            float eighthT = t - eighth * 2 * step;
            int note = tune[eighth % tune.Length];
            float lead = 0f;
            if (note >= 0)
            {
                float hz = 523.25f * MathF.Pow(2f, note / 12f);
                float env = Pluck(eighthT, 5f, 2 * step);
                lead = (Triangle(hz * t) * 0.8f + Square(hz * t) * 0.2f) * env * 0.22f;
            }

            // Bass: eighth notes on the chord's root.
            int b = bassLine[eighth % bassLine.Length];
            float bass = 0f;
            if (b >= 0)
            {
                float hz = 110f * MathF.Pow(2f, (roots[bar] + b) / 12f);
                bass = (Sine(hz * t) * 0.8f + Triangle(hz * t) * 0.2f) * Pluck(eighthT, 2.5f, 2 * step) * 0.3f;
            }

            // Chords: swelling in over each bar and gone by its end.
            float pad = 0f;
            float barLength = stepsPerBar * step;
            float padEnv = MathF.Sin(MathF.PI * Math.Clamp(barT / barLength, 0f, 1f));
            foreach (int c in chords[bar])
            {
                float hz = 220f * MathF.Pow(2f, c / 12f);
                pad += Sine(hz * t) + 0.3f * Sine(hz * 2.003f * t);
            }
            pad *= padEnv * 0.08f;

            // Drums: kick on one and three, snare on two and four, hats on the eighths between.
            float kick = 0f, snare = 0f, hat = 0f;
            if (inBar % 8 == 0) kick = Sine(50f * local + 5f * (1f - MathF.Exp(-30f * local))) * Pluck(local, 14f, step) * 0.26f;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFF) / 32768f - 1f;
            snareLow += (white - snareLow) * 0.5f;
            if (inBar % 8 == 4) snare = (snareLow * 0.7f + Sine(190f * local) * 0.3f) * Pluck(local, 18f, step) * 0.17f;
            if (inBar % 2 == 1) hat = (white - snareLow) * Pluck(local, 70f, step) * 0.08f;

            s[i] = lead + bass + pad + kick + snare + hat;
        }
        // The notes' attacks meet on the beat: rounded off softly under the ceiling, the loop keeps its level
        // without its peaks coming near full scale.
        float ceiling = Db(MusicPeak + 2f);
        float gain = Db(MusicRms - LevelDb(Rms(s, 0, n)));
        for (int i = 0; i < n; i++) s[i] = ceiling * MathF.Tanh(s[i] * gain / ceiling);
        gain = Db(MusicRms - LevelDb(Rms(s, 0, n)));
        gain = MathF.Min(gain, Db(MusicPeak) / Peak(s));
        for (int i = 0; i < n; i++) s[i] *= gain;
        return s;
    }

    /// <summary>
    /// A note's envelope: up in two milliseconds from silence, dying away at <paramref name="decay"/> per second, and
    /// back to silence over its last four milliseconds, so that the next note, or the loop's start, follows without a click.
    /// </summary>
    private static float Pluck(float t, float decay, float length) =>
        MathF.Min(1f, t / 0.002f) * MathF.Min(1f, MathF.Max(0f, length - t) / 0.004f) * MathF.Exp(-decay * t);
}
