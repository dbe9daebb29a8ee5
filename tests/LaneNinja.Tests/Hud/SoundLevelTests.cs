using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Game.Menus;

namespace LaneNinja.Tests.Hud;

/// <summary>
/// The mix, measured on the samples the game plays, at the volumes its scenes give the channels (with the player's
/// volumes at full): music and effects at one loudness, and no clipping where the two meet.
/// </summary>
public sealed class SoundLevelTests
{
    private static float Db(float level) => SoundBank.LevelDb(level);

    /// <summary>The music channel of the menu and of the run, as a player hears them at full music volume.</summary>
    public static TheoryData<string> Scenes() => new() { "menu", "run" };

    private static RunHarness Scene(string scene) => scene == "menu" ? RunHarness.Menu() : RunHarness.ClearRun();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_music_plays_at_twenty_below_full_scale_with_room_above_its_peaks(string scene)
    {
        using RunHarness f = Scene(scene);
        AudioSource music = f.Sound.bgSound!;
        float[] s = music.Clip!.Samples;
        float rms = Db(SoundBank.Rms(s, 0, s.Length) * music.Volume);
        Assert.InRange(rms, -21.5f, -18.5f);
        Assert.True(Db(SoundBank.Peak(s) * music.Volume) <= -6f, $"the music peaks at {Db(SoundBank.Peak(s) * music.Volume):F1} dBFS");
    }

    [Fact]
    public void The_music_loop_runs_into_its_start_without_a_click_or_a_gap()
    {
        float[] s = SoundBank.Music.Samples;
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.01f, $"the loop jumps from {s[^1]} to {s[0]}");
        int w = (int)(0.1f * AudioClip.SampleRate);
        Assert.True(Db(SoundBank.Rms(s, s.Length - w, w)) > -40f, "the loop fades out before it turns");
        Assert.True(Db(SoundBank.Rms(s, 0, w)) > -40f, "the loop fades in after it turns");
    }

    /// <summary>Every effect and the channel it plays on in the run.</summary>
    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (AudioClip c in SoundBank.Named()) data.Add(c.Name);
        data.Add(SoundBank.Coin.Name);
        data.Add(SoundBank.Tick.Name);
        data.Add(SoundBank.LastTick.Name);
        return data;
    }

    private static (AudioClip Clip, float Volume) EffectInRun(RunHarness f, string name)
    {
        SoundController sound = f.Sound;
        if (name == SoundBank.Coin.Name) return (sound.coinSound!, sound.coinSoundSource!.Volume);
        AudioClip clip = sound.Clips.FirstOrDefault(c => c.Name == name) ?? new[] { SoundBank.Tick, SoundBank.LastTick }.Single(c => c.Name == name);
        return (clip, sound.audioSources[0].Volume);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_sits_a_little_above_the_music_and_clears_full_scale_even_on_a_peak_of_the_music(string name)
    {
        using RunHarness f = RunHarness.ClearRun();
        AudioSource music = f.Sound.bgSound!;
        float[] m = music.Clip!.Samples;
        float musicRms = Db(SoundBank.Rms(m, 0, m.Length) * music.Volume);
        (AudioClip clip, float volume) = EffectInRun(f, name);
        float[] s = clip.Samples;

        float loudness = Db(SoundBank.Loudness(s) * volume);
        Assert.True(loudness >= musicRms - 1.5f && loudness <= musicRms + 8f, $"{name} at {loudness:F1} dBFS against music at {musicRms:F1}");
        // The effect's loudest sample on the music's: still under full scale.
        Assert.True(SoundBank.Peak(s) * volume + SoundBank.Peak(m) * music.Volume < 0.95f, $"{name} and the music together clip");
    }

    [Fact]
    public void The_crash_sting_is_the_loudest_effect_and_rings_out_after_its_hit()
    {
        float sting = SoundBank.Loudness(SoundBank.GameOver.Samples);
        foreach (AudioClip c in SoundBank.Named().Where(c => c != SoundBank.GameOver))
            Assert.True(sting > SoundBank.Loudness(c.Samples), $"{c.Name} is as loud as the sting");
        float[] s = SoundBank.GameOver.Samples;
        int second = AudioClip.SampleRate;
        // The hit comes at once; the chord is still heard a second later.
        Assert.True(Db(SoundBank.Rms(s, 0, second / 20)) > SoundBank.LevelDb(sting) - 6f);
        Assert.True(Db(SoundBank.Rms(s, second, second / 5)) > -45f);
    }
}
