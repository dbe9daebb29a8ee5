/*
 * Turns the settings panel's button names into changes of the stored volumes and fullscreen flag.
 * A press enters OnButtonClick, which writes the store, hands the change to the sound controller
 * or the display, and ends in Refresh, which reads the values back for the labels. SoundController
 * scales its channels through Volume too, so labels and loudness follow the same rounding.
 */
using LaneNinja.Engine;
using LaneNinja.Game.Progress;
using LaneNinja.Game.Platform;

namespace LaneNinja.Game.Menus;

/// <summary>The settings panel: music and sound volume in tenths, and fullscreen, all kept in the store.</summary>
public sealed class SettingsMenu : Component
{
    public const float Step = 0.1f;

    public SceneObject? settingsParent;
    public SceneObject? MainMenuParent;
    public UiText? musicText, soundText, fullscreenText;

    /// <summary>A stored volume, kept within 0..1 and in whole tenths; absent is full volume.</summary>
    public static float Volume(PreferenceStore prefs, FloatKey key)
    {
        // NaN would pass through Clamp, so a value that is not finite is caught first and counts
        // as full volume. A stored 0.34 becomes 3.4, rounds to 3 and gives 0.3.
        float v = key.Read(prefs);
        return float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 10f) / 10f : 1f;
    }

    protected override void OnEnable() => Refresh();

    public void OnButtonClick(string ButtonName)
    {
        switch (ButtonName)
        {
            case "MusicDown": Change(StoreKeys.MusicVolume, -Step); break;
            case "MusicUp": Change(StoreKeys.MusicVolume, Step); break;
            case "SoundDown": Change(StoreKeys.SoundVolume, -Step); break;
            case "SoundUp": Change(StoreKeys.SoundVolume, Step); break;
            case "Fullscreen":
                bool on = StoreKeys.Fullscreen.Read(Prefs) != 1;
                StoreKeys.Fullscreen.Write(Prefs, on ? 1 : 0);
                Runtime.Services.Get<IDisplayMode>()?.SetFullscreen(on);
                break;
            case "Back":
                settingsParent?.SetActive(false);
                MainMenuParent?.SetActive(true);
                break;
            default: return;
        }
        SoundController.Static?.playSoundFromName("Click");
        Refresh();
    }

    private void Change(FloatKey key, float by)
    {
        // Stepping from the cleaned value and rounding again keeps float error from building up;
        // at 1 a further step up stays at 1.
        float v = Math.Clamp(Volume(Prefs, key) + by, 0f, 1f);
        key.Write(Prefs, MathF.Round(v * 10f) / 10f);
        // ApplyVolumes reads the store, so the write has to come first.
        SoundController.Static?.ApplyVolumes();
    }

    private void Refresh()
    {
        musicText?.SetNumber((long)MathF.Round(Volume(Prefs, StoreKeys.MusicVolume) * 10f), 0, "MUSIC  ");
        soundText?.SetNumber((long)MathF.Round(Volume(Prefs, StoreKeys.SoundVolume) * 10f), 0, "SOUND  ");
        // The display's actual state wins; the stored flag decides only when no display service is
        // registered.
        bool full = Runtime.Services.Get<IDisplayMode>()?.Fullscreen ?? StoreKeys.Fullscreen.Read(Prefs) == 1;
        if (fullscreenText is not null) fullscreenText.Text = full ? "FULLSCREEN  ON" : "FULLSCREEN  OFF";
    }
}
