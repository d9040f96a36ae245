/*
 * Presses keys on the play screens and checks which panel reacts, which stage loads and which
 * sounds are played, in order. The main tests take a PlayRig with the full screens and a recording
 * audio backend from Rig, then use Press to send a key and run the frames it needs. Rounds are
 * ended through the rig's Finish, and AwaitNextStage waits for the following scene. The ad and
 * notice tests build the same screens on a service fixture, with no game manager, and step its
 * host themselves.
 */
using App.Core;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The keyboard and the sounds on the real play screens, around a real game manager.</summary>
public class PlayKeysTests
{
    /// <summary>
    /// The recorder is installed after the rig has loaded its first stage, so the list begins with
    /// what the test itself causes. The caller owns the rig and must dispose it.
    /// </summary>
    private static (PlayRig Rig, RecordingAudioBackend Sound) Rig(int[] subStages)
    {
        var rig = new PlayRig(subStages, screens: true);
        var sound = new RecordingAudioBackend();
        rig.World.GetAudio().Backend = sound;
        return (rig, sound);
    }

    /// <summary>
    /// Two frames run before control returns, so an effect that lands one frame after the press is
    /// already visible to the caller's asserts.
    /// </summary>
    private static void Press(PlayRig rig, KeyCode key)
    {
        rig.World.GetInput().PressKey(key);
        rig.Fx.Host.Step();
        rig.Fx.Host.Step();
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void The_confirm_keys_start_play_then_tap_next_once_the_clear_panels_button_is_in_view(KeyCode key)
    {
        // One entry with two sub-stages: clearing D1S1 must lead on to D1S2.
        var (rig, sound) = Rig([2]);
        using var _ = rig;
        Press(rig, key);
        Assert.Single(rig.Controller.Journal, "PlayStart");
        Assert.False(rig.Title.SceneObject.ActiveSelf);
        Press(rig, key);                               // in play: the keys do nothing
        Assert.Single(rig.Controller.Journal, "PlayStart");

        rig.Finish(kInGameStatus.Clear);
        Assert.True(rig.ClearPanel.IsShown);
        Press(rig, key);                               // the next button has not popped in yet
        Assert.True(rig.ClearPanel.IsShown);
        // The button begins to pop one second after the panel is shown and reaches full size about
        // 0.26 seconds later, so 1.3 seconds is just enough.
        rig.Fx.Host.RunSeconds(1.3);
        Press(rig, key);
        Assert.False(rig.ClearPanel.IsShown);
        rig.AwaitNextStage();
        Assert.Equal("D1S2", rig.StageScene);

        // The two presses that did nothing left no sound. The four entries are the start, the
        // clear, the button popping in and the tap on it.
        Assert.Equal(new[] { "Sounds/Tap", "Sounds/Clear", "Sounds/Pop", "Sounds/Button" }, sound.Names);
    }

    [Fact]
    public void Enter_taps_retry_on_the_game_over_panel_and_the_same_stage_plays_again()
    {
        // Two entries make a wrong step forward visible: it would load D2S1, while a retry loads
        // D1S1 again.
        var (rig, sound) = Rig([1, 1]);
        using var _ = rig;
        Press(rig, KeyCode.Return);
        rig.Finish(kInGameStatus.GameOver);
        Assert.True(rig.OverPanel.IsShown);
        rig.Fx.Host.RunSeconds(1.3);
        var before = rig.Controller;
        Press(rig, KeyCode.Return);
        Assert.False(rig.OverPanel.IsShown);
        rig.AwaitNextStage();
        Assert.Equal("D1S1", rig.StageScene);
        // The scene name is the same before and after, so only a different controller object
        // proves that the stage was loaded anew.
        Assert.NotSame(before, rig.Controller);
        Assert.Equal(new[] { "Sounds/Tap", "Sounds/GameOver", "Sounds/Pop", "Sounds/Button" }, sound.Names);
    }

    [Fact]
    public void Esc_closes_the_settings_where_the_confirm_keys_do_nothing_and_otherwise_leaves_everything_as_it_is()
    {
        var (rig, sound) = Rig([1]);
        using var _ = rig;
        // Calling the handler directly bypasses the button, so opening the settings adds no click
        // to the recorded sounds.
        rig.Title.OnClickSettings();
        Press(rig, KeyCode.Space);
        Assert.True(rig.Title.IsShowSettings);
        Assert.DoesNotContain("PlayStart", rig.Controller.Journal);

        Press(rig, KeyCode.Escape);
        Assert.False(rig.Title.IsShowSettings);
        Assert.Equal(new[] { "Sounds/Button" }, sound.Names);    // the close button's own click

        Press(rig, KeyCode.Escape);                              // nothing open: nothing happens
        Assert.True(rig.Title.SceneObject.ActiveSelf);
        Assert.True(rig.Manager.WillPlay);
        Assert.False(rig.World.App.QuitRequested);
        Press(rig, KeyCode.Space);
        Assert.Single(rig.Controller.Journal, "PlayStart");
    }

    [Fact]
    public void With_sound_switched_off_in_the_settings_a_whole_round_is_silent_and_stays_so_in_the_next_world()
    {
        var (rig, sound) = Rig([1, 1]);
        using (rig)
        {
            rig.Title.OnClickSettings();
            rig.Fx.Host.Step();
            // The switch is found by its path in the prefab, so renaming an object along that path
            // makes Find return null and breaks the test. Sound starts switched on, and this press
            // turns it off.
            rig.Screens!.Transform.Find("Title/Settings/Card/Rows/Sound/On")!.SceneObject.GetComponent<Button>()!.Press();
            Press(rig, KeyCode.Escape);
            Press(rig, KeyCode.Space);
            rig.Finish(kInGameStatus.Clear);
            rig.Fx.Host.RunSeconds(1.3);
            Press(rig, KeyCode.Space);
            rig.AwaitNextStage();
            Assert.Equal("D2S1", rig.StageScene);
            Assert.Empty(sound.Played);
            // The fallback of -1 tells a stored "off" from a setting that was never written.
            Assert.Equal(0, Prefs.GetInt(PlayerPrefKeys.SoundOn, -1));
        }
    }
}

public class PlayKeysAdTests
{
    [Fact]
    public void Esc_closes_a_full_screen_ad_only_once_its_close_button_is_offered()
    {
        using var fx = new Game.Tests.Services.ServiceFixture();
        var net = new LumoLib.Sdk.SimulatedAdNetwork(fx.World, seed: 3) { InterstitialSeconds = 3, DrawsOverlay = true };
        net.SetSdkKey(LumoLib.SdkKeys.DevelopmentPlaceholder);
        net.InitializeSdk();
        PlayScreens.Build();
        fx.Host.RunSeconds(0.3);
        net.LoadInterstitial("inter");
        // Loading takes time, so the ad is given 0.6 seconds to become ready before it is shown.
        fx.Host.RunSeconds(0.6);
        net.ShowInterstitial("inter");
        fx.Host.Step();

        void Esc()
        {
            fx.World.GetInput().PressKey(KeyCode.Escape);
            fx.Host.Step();
            fx.Host.Step();
        }

        Esc();                                  // counting down: no close button yet
        Assert.NotNull(net.Showing);
        // 3.2 seconds outlast the ad's 3 second countdown. The ad must still be showing
        // afterwards, since it waits for the key and does not close by itself.
        fx.Host.RunSeconds(3.2);
        Assert.NotNull(net.Showing);
        Esc();
        Assert.Null(net.Showing);
    }
}

public class PlayKeysNoticeTests
{
    [Fact]
    public void Enter_taps_retry_on_the_nothing_to_play_notice()
    {
        using var fx = new Game.Tests.Services.ServiceFixture();
        var retried = 0;
        // A counter stands in the splash scene's place, so each load that a retry triggers adds
        // one.
        fx.World.Scenes.Register("SplashScene", _ => retried++);
        PlayScreens.Build();
        var notice = UINoticeController.Build().GetComponent<UINoticeController>()!;
        notice.Show("あそべるステージがありません", "No stage to play");
        fx.Host.Step();
        fx.World.GetInput().PressKey(KeyCode.Return);
        fx.Host.Step();
        fx.Host.Step();
        Assert.False(notice.IsShown);
        Assert.Equal(1, retried);
    }
}
