/*
 * Checks that the sound, vibration and language switches start on, are written to disk as they
 * change, and take effect on audio, haptics and the settings card. Each test builds a
 * ServiceFixture world first, because GameSettings, Prefs and VibeHelper are reached statically
 * and act on the state that world sets up. The persistence test chains three worlds over one
 * folder, so whatever a later world reads must have come from that folder. The other two replace
 * the haptics layer with a recorder, or press the buttons of the built screens.
 */
using App.Core;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;
using R3;

namespace Game.Tests.Shell;

public class SettingsTests
{
    /// <summary>
    /// The first string selects the setting in Value and Switch, the second is its key in the saved
    /// prefs. A name those helpers don't list falls through to the language setting, so a new row
    /// needs a case in both.
    /// </summary>
    public static TheoryData<string, string> Settings => new()
    {
        { "sound", PlayerPrefKeys.SoundOn },
        { "vibration", PlayerPrefKeys.VibrationOn },
        { "language", PlayerPrefKeys.LangJapanese },
    };

    private static bool Value(GameSettings s, string which) => which switch
    {
        "sound" => s.SoundOn.CurrentValue,
        "vibration" => s.VibrationOn.CurrentValue,
        _ => s.IsJapanese.CurrentValue,
    };

    private static void Switch(GameSettings s, string which, bool on)
    {
        switch (which)
        {
            case "sound": s.SetSoundOn(on); break;
            case "vibration": s.SetVibrationOn(on); break;
            default: s.SetJapanese(on); break;
        }
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_setting_is_on_until_switched_is_saved_at_once_and_is_read_back_by_a_new_world_on_the_same_folder(string which, string key)
    {
        var dir = Directory.CreateTempSubdirectory("rilo-settings").FullName;
        try
        {
            using (var first = new ServiceFixture(dataDirectory: dir))
            {
                var settings = GameSettings.Apply();
                Assert.True(Value(settings, which));
                var seen = new List<bool>();
                // Subscribing delivers the current value at once, so seen already holds true
                // before the switch and ends as true, false.
                using var _ = (which == "sound" ? settings.SoundOn : which == "vibration" ? settings.VibrationOn : settings.IsJapanese)
                    .Subscribe(seen.Add);
                Switch(settings, which, false);
                Assert.Equal(new[] { true, false }, seen);
                // saved before the world ends: the file on disk already holds it
                Assert.Contains($"\"{key}\"", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            }
            using (var second = new ServiceFixture(dataDirectory: dir))
            {
                // The fallback of -1 tells a stored 0 from a missing key.
                Assert.Equal(0, Prefs.GetInt(key, -1));
                var settings = GameSettings.Apply();
                Assert.False(Value(settings, which));
                // applied as read: the world is muted, the haptics quiet
                Assert.Equal(which == "sound", second.World.GetAudio().Muted);
                // Each row also checks the effects it did not touch: the sound row mutes the audio
                // but must leave haptics enabled.
                Assert.Equal(which != "vibration", VibeHelper.Enabled);
                // Switching back on makes the third world read a stored 1, which proves more than
                // falling back to the default.
                Switch(settings, which, true);
            }
            using (var third = new ServiceFixture(dataDirectory: dir))
            {
                Assert.Equal(1, Prefs.GetInt(key, -1));
                Assert.True(Value(GameSettings.Apply(), which));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void With_vibration_off_no_haptic_reaches_the_haptics_layer()
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        var haptics = new RecordingHaptics();
        ServiceSdks.Haptics = haptics;
        VibeHelper.Success();
        GameSettings.Current.SetVibrationOn(false);
        // Four calls while vibration is off must leave no entry, so the history holds one Success
        // from before and the Warning from after.
        VibeHelper.Success(); VibeHelper.Error(); VibeHelper.Heavy(); VibeHelper.Selection();
        GameSettings.Current.SetVibrationOn(true);
        VibeHelper.Warning();
        Assert.Equal(new[] { HapticKind.Success, HapticKind.Warning }, haptics.History);
    }

    [Fact]
    public void The_settings_card_switches_show_the_stored_value_and_flip_it_when_tapped()
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        // Stored before the screens are built, and opposite to the default, so the card can pass
        // only by showing the stored value.
        GameSettings.Current.SetJapanese(false);
        var screens = PlayScreens.Build();
        var rows = screens.Transform.Find("Title/Settings/Card/Rows")!;
        screens.GetComponentInChildren<UITitleController>(true)!.OnClickSettings();
        fx.Host.Step();

        var language = rows.Find("Language")!;
        Assert.False(language.Find("Japanese")!.SceneObject.ActiveSelf);
        Assert.True(language.Find("English")!.SceneObject.ActiveSelf);
        // The visible button names the current state and a tap flips it: pressing English turns
        // Japanese on, and pressing On below turns sound off.
        language.Find("English")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.True(GameSettings.Current.IsJapanese.CurrentValue);
        Assert.True(language.Find("Japanese")!.SceneObject.ActiveSelf);

        var sound = rows.Find("Sound")!;
        sound.Find("On")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.False(GameSettings.Current.SoundOn.CurrentValue);
        Assert.True(fx.World.GetAudio().Muted);
        Assert.True(sound.Find("Off")!.SceneObject.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(PlayerPrefKeys.SoundOn, -1));

        var vibration = rows.Find("Vibration")!;
        vibration.Find("On")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.False(VibeHelper.Enabled);
    }
}
