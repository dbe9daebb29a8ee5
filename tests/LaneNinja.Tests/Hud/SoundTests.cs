/*
 * Runs the run scene through RunHarness and judges sound from two sides: what the harness's Audio
 * object recorded (voices by name, stops, volume changes) and the live sources on the Sound
 * controller. Time is moved on by a clip's own length wherever a channel has to fall free.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Content;
using LaneNinja.Tests.Run;

namespace LaneNinja.Tests.Hud;

/// <summary>The run scene's sound controller: the two taking-turns channels, the coin pickup and the music.</summary>
public sealed class SoundTests
{
    [Fact]
    public void Two_clicks_in_quick_succession_play_on_the_two_channels_in_turn()
    {
        using RunHarness f = RunHarness.ClearRun();
        f.StartRun();
        Assert.True(f.Runtime.Ui.Click("Pause"));
        Assert.True(f.Runtime.Ui.Click("Resume"));

        List<int> voices = f.Audio.VoicesOf("Click");
        Assert.Equal(2, voices.Count);
        // Only the difference is pinned here; the third click below then shows that the turn goes
        // back to the first voice.
        Assert.NotEqual(voices[0], voices[1]);
        Assert.True(f.Sound.audioSources[0].IsPlaying);
        Assert.True(f.Sound.audioSources[1].IsPlaying);

        // Once the first channel is free again, it takes the next sound.
        f.RunFor(SoundBank.Click.Length + 0.05f);
        f.Sound.playSoundFromName("Click");
        Assert.Equal(voices[0], f.Audio.VoicesOf("Click")[2]);
    }

    [Fact]
    public void A_coin_taken_while_the_pickup_sound_still_plays_makes_no_new_sound()
    {
        using RunHarness f = RunHarness.ClearRun();
        TakeCoin(f);
        TakeCoin(f);
        Assert.Equal(2, f.Player.Coin);
        Assert.Equal(1, f.Audio.Count("Coin"));

        // After one clip length the first pickup sound is over, so the third coin is heard and the
        // count goes from 1 to 2.
        f.RunFor(SoundBank.Coin.Length);
        TakeCoin(f);
        Assert.Equal(2, f.Audio.Count("Coin"));
    }

    private static void TakeCoin(RunHarness f)
    {
        f.CoinAtRunner();
        f.Steps();
    }

    [Fact]
    public void Stopping_the_music_mutes_it_but_it_plays_on()
    {
        using RunHarness f = RunHarness.ClearRun();
        AudioSource music = f.Sound.bgSound!;
        Assert.True(music.IsPlaying);
        // Counted beforehand, since voices may have stopped earlier; only a change would mean
        // StopBG ended one.
        int stops = f.Audio.Stopped.Count;

        f.Sound.StopBG();
        Assert.Equal(0f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.Equal(stops, f.Audio.Stopped.Count);
        Assert.Equal(0f, f.Audio.Volumes[^1].Volume);

        music.Volume = 0.45f;
        Assert.Equal(0.45f, f.Audio.Volumes[^1].Volume);
    }
}
