/*
 * Plays stages from start to finish through PlayRig and checks progress, panels, ads and analytics
 * events. The array given to the rig holds the number of sub-stages of each lineup entry, and
 * scenes are named after both, so [3, 1] means D1S1 to D1S3 and then D2S1. Touch starts a stage,
 * Finish ends it, a panel or ad moves on, and AwaitNextStage must run before the next scene is
 * checked. PlayingDataManager.I holds the current position, and UserDataHelper the stored clear
 * marks.
 */
using App.Core;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Shell;

public class GameManagerTests
{
    [Fact]
    public void A_stage_loads_beside_the_play_scene_waits_for_a_touch_away_from_buttons_and_starts_once()
    {
        using var rig = new PlayRig([1, 2]);
        Assert.Equal("D1S1", rig.StageScene);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Contains("Prepare(101)", rig.Controller.Journal);
        Assert.True(rig.Title.SceneObject.ActiveSelf);
        Assert.False(rig.Play.SceneObject.ActiveSelf);

        // A touch over the interface must not start play. Of the two that follow, only the first
        // may, so the journal holds a single PlayStart.
        rig.Touch(overUi: true);
        Assert.DoesNotContain("PlayStart", rig.Controller.Journal);
        rig.Touch();
        rig.Touch();
        Assert.Single(rig.Controller.Journal, "PlayStart");
        Assert.False(rig.Title.SceneObject.ActiveSelf);
        Assert.True(rig.Play.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "level_start", "game_start" }, rig.EventNames);
        // Index 1 is game_start, as the order checked just above shows.
        var start = rig.Events[1].Parameters!;
        Assert.Equal(1, start["stage_no"]);
        Assert.Equal("D1S1", start["game_mode"]);
        Assert.Equal("1.0.0", start["version"]);
    }

    [Fact]
    public void Stage_numbers_beyond_the_lineup_wrap_round_to_its_start()
    {
        // Stage 8 is one past the seven entries, so it lands on entry 1.
        using var rig = new PlayRig([1, 1, 1, 1, 1, 1, 1], stageNo: 8);
        Assert.Equal("D1S1", rig.StageScene);
    }

    [Fact]
    public void Only_the_last_sub_stage_stores_the_clear_mark_and_next_then_moves_to_the_next_stage()
    {
        using var rig = new PlayRig([3, 1]);
        for (int sub = 1; sub <= 3; sub++)
        {
            Assert.Equal($"D1S{sub}", rig.StageScene);
            rig.Touch();
            rig.Finish(kInGameStatus.Clear);
            // In passes 1 and 2 this demands that the mark is still missing, and in pass 3 that it
            // is there.
            Assert.Equal(sub == 3, UserDataHelper.IsClear(1));
            Assert.True(rig.ClearPanel.IsShown);
            rig.ClearPanel.OnClickNext();
            // The next pass compares the scene name at once, so the load has to finish here.
            rig.AwaitNextStage();
        }
        Assert.Equal("D2S1", rig.StageScene);
        Assert.Equal((2, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
        Assert.Equal(2, SceneManager.SceneCount);   // the old stage scene went before the new one came
    }

    [Fact]
    public void A_rewarded_skip_of_the_last_sub_stage_stores_the_mark_and_shows_no_interstitial()
    {
        using var rig = new PlayRig([3, 1]);
        rig.Play.OnClickSkip();   // nothing ready: nothing at all happens
        Assert.DoesNotContain(rig.Ads.Calls, c => c.StartsWith("Max.ShowRewardedAd"));
        // Clears the first two sub-stages normally, so that the skip below falls on D1S3, the last
        // one. No ad is ready yet, so Next moves on without one.
        for (int sub = 1; sub <= 2; sub++)
        {
            rig.Touch();
            rig.Finish(kInGameStatus.Clear);
            rig.ClearPanel.OnClickNext();
            rig.AwaitNextStage();
        }
        Assert.Equal("D1S3", rig.StageScene);
        rig.Touch();
        rig.Ads.RewardedReady = true;
        // An interstitial is ready and the start delay is zero, so neither can be the reason that
        // none is shown after the skip.
        rig.Ads.InterstitialReady = true;
        rig.AdManager.StartInterstitialSecond = 0;
        rig.Play.OnClickSkip();
        // The reward arrives before the ad closes. It is what makes the skip count, as closing
        // alone leaves the stage running.
        rig.Ads.Raise(AdEvent.RewardedReceivedReward, "reward");
        rig.Ads.Raise(AdEvent.RewardedHidden, "reward");
        rig.AwaitNextStage();
        Assert.True(UserDataHelper.IsClear(1));
        Assert.Equal("D2S1", rig.StageScene);
        Assert.DoesNotContain(rig.Ads.Calls, c => c.StartsWith("Max.ShowInterstitial"));
        var reward = rig.Events.Single(e => e.Name == "watch_reward").Parameters!;
        // The parameter's name is the scene of the skipped sub-stage.
        Assert.Equal(1, reward["D1S3"]);
    }

    [Fact]
    public void A_rewarded_ad_closed_without_the_reward_leaves_the_stage_running_and_sends_nothing()
    {
        using var rig = new PlayRig([1, 1]);
        rig.Touch();
        // Taken after the touch, so the start events are already counted and any later event would
        // change the total.
        int sent = rig.Events.Count;
        rig.Ads.RewardedReady = true;
        rig.Play.OnClickSkip();
        rig.Ads.Raise(AdEvent.RewardedHidden, "reward");
        // Gives a delayed stage change time to show itself before the checks.
        rig.Fx.Host.RunSeconds(1);
        Assert.Equal("D1S1", rig.StageScene);
        Assert.Equal(sent, rig.Events.Count);
        Assert.Equal((1, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
    }

    /// <summary>
    /// The number is the sub-stages of all earlier entries plus the current one. With [1, 3, 2],
    /// stage 3 sub-stage 2 gives 1 + 3 + 2 = 6, and stage 7 gives two passes of 6 plus 1 = 13.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 5)]
    [InlineData(3, 2, 6)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 3, 4)]
    [InlineData(1, 1, 1)]
    [InlineData(4, 1, 7)]    // wraps: entry 1 again after 1 + 3 + 2 sub-stages
    [InlineData(7, 1, 13)]   // two whole passes (6 each) + 1
    public void Analytics_stage_numbers_count_every_reachable_sub_stage(int stageNo, int subStageNo, int expected)
    {
        using var rig = new PlayRig([1, 3, 2]);
        Assert.Equal(expected, rig.Manager.GetAnalyticsStageNo(stageNo, subStageNo));
    }

    [Fact]
    public void A_second_clear_of_the_same_sub_stage_sends_game_end_but_not_level_end()
    {
        using var rig = new PlayRig([1]);
        rig.Touch();
        rig.Finish(kInGameStatus.Clear);
        // Replays the cleared sub-stage, where Next would move on to stage 2. A missing handler
        // would throw here.
        rig.OverPanel.DelegateOnRetry!();
        rig.AwaitNextStage();
        rig.Touch();
        rig.Finish(kInGameStatus.Clear);
        // The second round adds only game_start and game_end: the level events are sent once for a
        // sub-stage.
        Assert.Equal(new[] { "level_start", "game_start", "level_end", "game_end", "game_start", "game_end" }, rig.EventNames);
    }

    /// <summary>
    /// The number is the step on which the panel must appear. At 60 frames a second, three seconds
    /// are 180 steps, so it stays hidden for 179 and shows on the last. With 1 the loop body never
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 180)]
    public void The_clear_panel_follows_the_clear_after_no_delay_or_three_seconds_in_debug_builds(bool debug, int frames)
    {
        using var rig = new PlayRig([1], debug: debug);
        rig.Touch();
        // Sets the status directly instead of using Finish, so that the test itself counts every
        // frame after the clear.
        rig.Controller.SetStatus(kInGameStatus.Clear);
        for (int i = 1; i < frames; i++)
        {
            rig.Fx.Host.Step();
            Assert.False(rig.ClearPanel.IsShown);
        }
        rig.Fx.Host.Step();
        Assert.True(rig.ClearPanel.IsShown);
    }

    [Fact]
    public void Moving_on_shows_an_interstitial_first_when_pacing_allows_and_loads_the_stage_after_it_closes()
    {
        using var rig = new PlayRig([1, 1]);
        // With a start delay of zero and the clock moved on by a second, pacing allows an
        // interstitial. All that is left to wait for is the ad closing.
        rig.AdManager.StartInterstitialSecond = 0;
        rig.Ads.InterstitialReady = true;
        rig.Fx.Host.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Touch();
        rig.Finish(kInGameStatus.Clear);
        rig.ClearPanel.OnClickNext();
        Assert.Contains("watch_interstitial", rig.EventNames);
        Assert.Contains(rig.Ads.Calls, c => c.StartsWith("Max.ShowInterstitial"));
        // Ten frames with the ad still open must not load the next stage; only the hidden event
        // below releases it.
        rig.Fx.Host.RunFrames(10);
        Assert.Equal("D1S1", rig.StageScene);   // waits for the ad
        rig.Ads.Raise(AdEvent.InterstitialHidden, "inter");
        rig.AwaitNextStage();
        Assert.Equal("D2S1", rig.StageScene);
    }

    [Fact]
    public void Previous_stage_from_the_first_sub_stage_of_stage_one_replays_it()
    {
        using var rig = new PlayRig([2, 1]);
        // Both numbers start at 1, so stepping back from (1, 1) must stay there and not reach 0.
        rig.Manager.PlayPrevStage_Debug();
        rig.AwaitNextStage();
        Assert.Equal((1, 1), (PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo));
        Assert.Equal("D1S1", rig.StageScene);
    }

    [Fact]
    public void Game_over_shows_its_panel_and_retry_reloads_the_same_stage()
    {
        using var rig = new PlayRig([1, 1]);
        rig.Touch();
        rig.Finish(kInGameStatus.GameOver);
        Assert.True(rig.OverPanel.IsShown);
        rig.OverPanel.OnClickRetry();
        rig.AwaitNextStage();
        Assert.Equal("D1S1", rig.StageScene);
        Assert.True(PlayingDataManager.I.IsRetry);
        // The title is back, so a retried stage waits for a touch again, like a fresh one.
        Assert.True(rig.Title.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_stage_scene_the_build_lacks_is_passed_over_with_an_error_line_and_play_goes_on()
    {
        // The first stage's scene is left out, so its load fails and the game moves to the next
        // entry by itself, without a touch or a panel.
        using var rig = new PlayRig([1, 1], missing: "D1S1");
        rig.AwaitNextStage();
        Assert.Equal("D2S1", rig.StageScene);
        // Passing over a stage is not clearing it, so no mark may be stored.
        Assert.False(UserDataHelper.IsClear(1));
        Assert.Contains(rig.Fx.Host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("'D1S1' could not be loaded"));
    }
}
