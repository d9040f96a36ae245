/*
 * Runs the play scene's screens on a headless host and checks their animation, their buttons and
 * their debug panel. Most tests build the PlayScreens prefab, fetch one controller from it,
 * inactive objects included, and step the host once before acting. RunSeconds then moves the
 * animations to a chosen moment, where scale and colour are read. Handlers are called directly,
 * and their effect is seen through delegates, subscriptions or the recorded calls of a scripted ad
 * SDK.
 */
using System.Numerics;
using App.Core;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;
using R3;

namespace Game.Tests.Shell;

public class ScreenTests
{
    [Fact]
    public void The_clear_panel_fades_in_and_pops_its_title_at_once_and_its_button_after_a_second()
    {
        using var fx = new ServiceFixture();
        var screens = PlayScreens.Build();
        var panel = screens.GetComponentInChildren<UIClearController>(includeInactive: true)!;
        var bg = panel.GetComponent<Image>()!;
        var title = panel.Transform.Find("Title")!;
        var button = panel.Transform.Find("Clear Button")!;
        fx.Host.Step();
        panel.Show();
        fx.Host.RunSeconds(0.2);
        Assert.True(title.LocalScale.X > 1.1f);           // overshooting on its way in
        Assert.Equal(0f, button.LocalScale.X);
        fx.Host.RunSeconds(0.8);
        Assert.Equal(1f, title.LocalScale.X, 3);
        Assert.Equal(0.4f, bg.Color.a, 2);
        // Exactly one second has now run, the moment the button's pop begins, so a small scale is
        // accepted here where the earlier check demanded zero.
        Assert.True(button.LocalScale.X < 0.05f);
        fx.Host.RunSeconds(0.26);
        // 0.2 + 0.8 + 0.26 seconds after Show, the button has reached its full size.
        Assert.Equal(1f, button.LocalScale.X, 3);

        panel.Hide();
        // No frame has run since Hide, so the panel must clear its colour and scales within the
        // call itself.
        Assert.Equal((0f, 0f, 0f), (bg.Color.a, title.LocalScale.X, button.LocalScale.X));
        Assert.True(panel.SceneObject.ActiveSelf);        // hidden by transparency and scale, never deactivated
    }

    [Fact]
    public void A_panel_closed_during_its_pop_stays_closed()
    {
        using var fx = new ServiceFixture();
        var panel = PlayScreens.Build().GetComponentInChildren<UIGameOverController>(includeInactive: true)!;
        var button = panel.Transform.Find("GameOver Button")!;
        fx.Host.Step();
        panel.Show();
        fx.Host.RunSeconds(1.12);                         // the button is on its way up, passing 1
        Assert.True(button.LocalScale.X > 0.5f);
        panel.Hide();                                     // a quick tap on retry
        // Another second gives an animation that was not stopped time to finish and bring the
        // button or the backdrop back into view.
        fx.Host.RunSeconds(1);
        Assert.Equal(0f, button.LocalScale.X);
        Assert.Equal(0f, panel.GetComponent<Image>()!.Color.a);
    }

    [Fact]
    public void The_game_over_panel_darkens_to_its_own_backdrop()
    {
        using var fx = new ServiceFixture();
        var panel = PlayScreens.Build().GetComponentInChildren<UIGameOverController>(includeInactive: true)!;
        fx.Host.Step();
        panel.Show();
        fx.Host.RunSeconds(1.1);
        // This backdrop ends at 0.6 opacity, against 0.4 for the clear panel.
        Assert.Equal(0.6f, panel.GetComponent<Image>()!.Color.a, 2);
    }

    [Fact]
    public void The_progress_bar_eases_toward_its_target_and_jumps_when_told()
    {
        using var fx = new ServiceFixture();
        var progress = PlayScreens.Build().GetComponentInChildren<UIProgress>(includeInactive: true)!;
        var bar = progress.GetComponentInChildren<Image>()!;
        fx.Host.Step();
        progress.SetProgress(1);
        fx.Host.Step();
        // A quarter per 1/16 second is a rate of 4 per second. One frame of 1/60 second therefore
        // closes 4/60 of the gap, about 0.067, and the gap here is the full 1.
        Assert.Equal(4f / 60f, bar.FillAmount, 3);       // a quarter of the gap per 1/16 s
        fx.Host.RunSeconds(5);
        Assert.Equal(1f, bar.FillAmount, 3);
        progress.SetProgressImmediately(0);
        // No frame runs after the call, so the bar must have been set directly and not by easing.
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void Start_is_ignored_while_the_settings_are_open()
    {
        using var fx = new ServiceFixture();
        var title = PlayScreens.Build().GetComponentInChildren<UITitleController>(includeInactive: true)!;
        fx.Host.Step();
        int starts = 0;
        title.DelegateOnStart += () => starts++;
        var settings = title.Transform.Find("Settings")!.SceneObject;
        Assert.False(settings.ActiveSelf);
        title.OnClickSettings();
        Assert.True(settings.ActiveSelf);
        title.OnClickStart();
        Assert.Equal(0, starts);
        title.OnClickSettingsClose();
        title.OnClickStart();
        // The start refused earlier is not kept for later: one accepted click gives 1, not 2.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Stage_label_reads_stage_and_the_number_without_a_space()
    {
        using var fx = new ServiceFixture();
        var play = PlayScreens.Build().GetComponentInChildren<UIPlayController>(includeInactive: true)!;
        play.SetStageNo(12);
        Assert.Equal("Stage12", play.GetComponentInChildren<Text>()!.Text);
    }

    /// <summary>
    /// 20 presses run the action twice, so the count begins again after each run. In a debug build
    /// every press runs it, so 3 presses give 3.
    /// </summary>
    [Theory]
    [InlineData(false, 9, 0)]
    [InlineData(false, 10, 1)]
    [InlineData(false, 20, 2)]
    [InlineData(true, 3, 3)]
    public void Debug_actions_take_ten_presses_in_a_row_in_release_builds_and_one_in_debug_builds(bool debug, int presses, int runs)
    {
        using var fx = new ServiceFixture(debug);
        var panel = PlayScreens.Build().GetComponentInChildren<UIDebugController>(includeInactive: true)!;
        fx.Host.Step();
        var changes = new List<PlayingDataManager.kBaggageContentsType>();
        using var _ = PlayingDataManager.I.ObservableBaggageContentsType.Subscribe(changes.Add);
        for (int i = 0; i < presses; i++) panel.OnClickChangeBaggageContentsType();
        Assert.Equal(runs, changes.Count - 1);   // the first entry is the value at subscription
    }

    [Fact]
    public void One_press_counter_serves_every_debug_button_so_the_tenth_press_runs_the_last_buttons_action()
    {
        using var fx = new ServiceFixture();
        var panel = PlayScreens.Build().GetComponentInChildren<UIDebugController>(includeInactive: true)!;
        fx.Host.Step();
        for (int i = 0; i < 9; i++) panel.OnClickPrev();   // counted; no game manager is loaded to act
        // Read after the nine presses, so only the tenth can account for a difference.
        var before = PlayingDataManager.I.BaggageContentsType;
        panel.OnClickChangeBaggageContentsType();
        Assert.NotEqual(before, PlayingDataManager.I.BaggageContentsType);
    }

    [Fact]
    public void A_debug_button_the_scene_gave_no_handler_is_hidden()
    {
        using var fx = new ServiceFixture();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var bound = UiBuild.Rect(canvas, "bound", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Button>();
        var unbound = UiBuild.Rect(canvas, "unbound", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Button>();
        var panelObject = new SceneObject("panel");
        // The object stays inactive while its button list and the handler are set up. The panel
        // looks for handlers when it becomes active, so activating it earlier would have it judge
        // unfinished buttons.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<UIDebugController>().With("_mBtns", new[] { bound, unbound });
        // The bound button differs from the other only by this persistent call, which is what
        // keeps it visible.
        bound.OnClick.AddPersistentCall(new PersistentCall(panel, nameof(UIDebugController.OnClickNext)));
        panelObject.SetActive(true);
        Assert.True(bound.SceneObject.ActiveSelf);
        Assert.False(unbound.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Skip_does_nothing_without_a_rewarded_ad_and_reports_a_reward_closed_early_as_false()
    {
        using var fx = new ServiceFixture();
        fx.RegisterConfig();
        var sdk = new ScriptedAdSdk();
        ServiceSdks.Ads = sdk;
        var ads = fx.Add<AdManager>();
        fx.Host.Step();
        sdk.RaiseInitialized();
        var play = PlayScreens.Build().GetComponentInChildren<UIPlayController>(includeInactive: true)!;
        var results = new List<bool>();
        play.DelegateOnSkip += results.Add;
        play.OnClickSkip();
        Assert.Empty(results);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("Max.ShowRewardedAd"));
        sdk.RewardedReady = true;
        play.OnClickSkip();
        // The ad is hidden with no reward event before it, so the skip is reported as false. The
        // delegate is still called once, which lets its listeners tell a refused reward from no ad
        // at all.
        sdk.Raise(AdEvent.RewardedHidden, "reward");
        Assert.Equal(new[] { false }, results);
        _ = ads;
    }
}
