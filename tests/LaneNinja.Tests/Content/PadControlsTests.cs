using System.Globalization;
using System.Numerics;
using LaneNinja.Engine;
using LaneNinja.Game.Content;

namespace LaneNinja.Tests.Content;

/// <summary>What the game's gamepad does: which of the game's keys a pad's buttons and stick hold, reading by reading.</summary>
public sealed class PadControlsTests
{
    /// <summary>"FaceDown+DpadLeft" is buttons held; "stick X Y" the left stick (x right, y up) with no button.</summary>
    private static PadReading Reading(string text)
    {
        string[] w = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w.Length == 0) return default;
        if (w[0] == "stick") return new PadReading(PadButton.None, new Vector2(Number(w[1]), Number(w[2])));
        PadButton held = w[0].Split('+').Aggregate(PadButton.None, (all, b) => all | Enum.Parse<PadButton>(b));
        return new PadReading(held, Vector2.Zero);
    }

    private static float Number(string s) => s == "NaN" ? float.NaN : float.Parse(s, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("FaceDown", "GamepadJump", 0f)]
    [InlineData("FaceRight", "GamepadRoll", 0f)]
    [InlineData("FaceLeft", "GamepadThrow", 0f)]
    [InlineData("Start", "GamepadStart", 0f)]
    [InlineData("FaceUp+Select", "", 0f)]
    [InlineData("DpadLeft+DpadUp", "GamepadLeft GamepadUp", 0f)]
    [InlineData("DpadDown+FaceDown", "GamepadJump GamepadDown", 0f)]
    // The stick held sideways is both a lane change and the tilt; up is a jump, down a roll.
    [InlineData("stick -0.6 0", "GamepadLeft", -0.6f)]
    [InlineData("stick 0.8 0", "GamepadRight", 0.8f)]
    [InlineData("stick 0 0.7", "GamepadUp", 0f)]
    [InlineData("stick 0 -0.7", "GamepadDown", 0f)]
    // Under half way is no push, though it tilts.
    [InlineData("stick -0.45 0", "", -0.45f)]
    // Once pushed, the stick holds its way until it comes back under a third, so it does not chatter at half way.
    [InlineData("stick -0.6 0 | stick -0.4 0", "GamepadLeft", -0.4f)]
    [InlineData("stick -0.6 0 | stick -0.2 0", "", -0.2f)]
    [InlineData("stick -0.6 0 | stick -0.2 0 | stick -0.4 0", "", -0.4f)]
    // The stick's memory is its own: a d-pad press let go while the stick leans that way less than half lets the way
    // go, for the stick never pushed it.
    [InlineData("DpadLeft | stick -0.4 0", "", -0.4f)]
    // A pad reporting nonsense is read as resting, or at its end.
    [InlineData("stick NaN NaN", "", 0f)]
    [InlineData("stick 7 0", "GamepadRight", 1f)]
    public void Pad_inputs_hold_the_game_keys_of_their_actions(string readings, string held, float tilt)
    {
        var pad = new GamepadReader(PadControls.Standard);
        foreach (string text in readings.Split('|')) pad.Read(Reading(text));

        Assert.Equal(held, string.Join(' ', PadControls.Standard.Keys.ToArray().Where(pad.Holds)));
        Assert.Equal(new Vector3(tilt, 0f, 0f), pad.Tilt);
    }

    [Fact]
    public void The_games_setup_hands_its_hosts_the_games_pad_and_the_look_of_its_interface()
    {
        // A host that found neither would leave the pad dead and draw the focus plainly.
        using var runtime = new Runtime(PreferenceStore.InMemory());
        LaneNinja.Game.GameSetup.Install(runtime);
        Assert.Same(PadControls.Standard, runtime.Services.Get<GamepadControls>());
        Assert.NotEqual(UiLook.Plain.Focus, runtime.Ui.Look.Focus);
    }
}
