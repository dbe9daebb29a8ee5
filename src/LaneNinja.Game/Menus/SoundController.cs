using LaneNinja.Engine;

namespace LaneNinja.Game.Menus;

/// <summary>Plays the game's sounds by name and owns the long-running sources (music, jet pack).</summary>
public sealed class SoundController : Component
{
    public static SoundController? Static;

    /// <summary>Background music of the run.</summary>
    public AudioSource? bgSound;

    /// <summary>The jet pack's engine hum, silent until a flight starts.</summary>
    public AudioSource? jetPackSound;

    /// <summary>The rattle of coins counting up on the end-of-run screen.</summary>
    public AudioSource? coinsCount;

    private int voice = 1_000_000;

    protected override void Awake() => Static = this;

    protected override void OnEnable() => Static = this;

    public void playCoinSound() => playSoundFromName("Coin");

    public void playSoundFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        // One-shot sounds rotate over a few voices so quick repeats overlap instead of cutting each other off.
        voice = voice >= 1_000_007 ? 1_000_000 : voice + 1;
        Runtime.Audio.Play(name, 1f, false, voice);
    }
}
