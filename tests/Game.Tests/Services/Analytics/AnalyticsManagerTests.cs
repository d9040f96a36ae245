/*
 * Checks how AnalyticsManager turns one game event into calls to the GameAnalytics and engine
 * analytics services and into a log line. Rig puts recording versions of both services into
 * ServiceSdks and then adds the manager, so a test calls the manager and reads back what the
 * recorders and the log received. Both recorders also write to the shared Calls list, which is
 * where the order across services can be seen. One test goes to GameAnalyticsHelper directly,
 * whose priority list is static and has to be restored afterwards.
 */
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Analytics;

public class AnalyticsManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ServiceFixture Fx = new();
        public readonly List<string> Calls = new();
        public readonly RecordingGameAnalytics GA;
        public readonly RecordingEngineAnalytics Engine;
        public readonly AnalyticsManager Hub;

        /// <summary>
        /// The recorders are installed before the manager is added, so that nothing it sends
        /// reaches another service.
        /// </summary>
        public Rig()
        {
            GA = new RecordingGameAnalytics(Calls);
            Engine = new RecordingEngineAnalytics(Calls);
            ServiceSdks.GameAnalytics = GA;
            ServiceSdks.EngineAnalytics = Engine;
            Hub = Fx.Add<AnalyticsManager>();
        }

        public List<string> SendLines => Fx.Lines("AnalyticsManager ==== SendEvent: ");

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Game_start_fans_out_to_five_design_events_one_engine_event_and_one_log_line()
    {
        using var r = new Rig();
        // Names and values are paired by position. GameAnalytics gets one design event per pair,
        // with the value joined to the name: stage_no and 12 become "game_start:stage_no_12".
        r.Hub.SendEvent(AnalyticsEventKey.GameStart,
            new[] { AnalyticsParamKey.StageNo, AnalyticsParamKey.DlVersion, AnalyticsParamKey.Version, AnalyticsParamKey.TestName, AnalyticsParamKey.GameMode },
            new object[] { 12, "1.0.3", "1.0.5", "none", "Stage_Microwave" });
        Assert.Equal(new[] { "game_start:stage_no_12", "game_start:dl_version_1.0.3", "game_start:version_1.0.5", "game_start:test_name_none",
            "game_start:game_mode_Stage_Microwave" }, r.GA.DesignEvents);
        var (name, p) = Assert.Single(r.Engine.Events);
        Assert.Equal("game_start", name);
        // The engine event keeps the values as they were passed, so 12 is still a number here
        // although the design event holds it as text.
        Assert.Equal(new Dictionary<string, object?> { ["stage_no"] = 12, ["dl_version"] = "1.0.3", ["version"] = "1.0.5", ["test_name"] = "none", ["game_mode"] = "Stage_Microwave" }, p);
        Assert.Equal("AnalyticsManager ==== SendEvent: game_start/ stage_no:12/ dl_version:1.0.3/ version:1.0.5/ test_name:none/ game_mode:Stage_Microwave", Assert.Single(r.SendLines));
        Assert.Equal("EngineAnalytics.CustomEvent:game_start:5", r.Calls[0]); // engine analytics first, then GameAnalytics
    }

    [Fact]
    public void Watch_interstitial_log_line_ends_with_the_test_name_and_mismatched_arrays_send_nothing()
    {
        using var r = new Rig();
        var keys = new[] { "stage_no", "dl_version", "version", "test_name" };
        r.Hub.SendEvent("watch_interstitial", keys, new object[] { 12, "1.0.3", "1.0.5", "none" });
        Assert.Equal(4, r.GA.DesignEvents.Count);
        Assert.EndsWith("/ test_name:none", Assert.Single(r.SendLines));
        // Calls and log are emptied so that the checks below see only the two mismatched sends.
        r.Calls.Clear();
        r.Fx.Host.ClearLogs();
        // Three values for four names: the whole event is dropped, with no partial send and no
        // SendEvent line. Names without any values, as in the next call, are treated the same way.
        r.Hub.SendEvent("watch_interstitial", keys, new object[] { 12, "1.0.3", "1.0.5" });
        r.Hub.SendEvent("watch_interstitial", keys);
        Assert.Empty(r.Calls);
        Assert.Empty(r.SendLines);
    }

    [Fact]
    public void A_parameter_without_a_name_is_left_out_of_the_engine_map_and_the_event_still_goes()
    {
        using var r = new Rig();
        // A dictionary cannot hold a null key, so the engine map skips the pair, while the design
        // event is still sent with an empty name, as "watch_reward:_2".
        r.Hub.SendEvent("watch_reward", new[] { "dl_version", null! }, new object[] { "1.0.3", 2 });
        Assert.Equal(new Dictionary<string, object?> { ["dl_version"] = "1.0.3" }, Assert.Single(r.Engine.Events).Parameters);
        Assert.Equal(new[] { "watch_reward:dl_version_1.0.3", "watch_reward:_2" }, r.GA.DesignEvents);
        Assert.Single(r.SendLines);
    }

    [Fact]
    public void Empty_arrays_send_one_bare_design_event_and_an_engine_event_without_parameters()
    {
        using var r = new Rig();
        // Two empty arrays have equal lengths, so they do not count as a mismatch, and the event
        // goes out under its bare name.
        r.Hub.SendEvent("remote_setting", Array.Empty<string>(), Array.Empty<object>());
        Assert.Equal(new[] { "remote_setting" }, r.GA.DesignEvents);
        Assert.Empty(Assert.Single(r.Engine.Events).Parameters!);
    }

    /// <summary>
    /// The number after the event name is the recorded count of parameters: 1 with a value, and
    /// none at all when the value is null. The log line is written in both cases.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "dl_version:1", "AnalyticsManager ==== SendEvent: dl_version/dl_version/1.0.3")]
    [InlineData(null, "dl_version", "AnalyticsManager ==== SendEvent: dl_version/dl_version/")]
    public void Single_parameter_form_reaches_engine_analytics_only(string? value, string expectedCall, string expectedLine)
    {
        using var r = new Rig();
        r.Hub.SendEvent(AnalyticsEventKey.DlVersion, AnalyticsParamKey.DlVersion, value);
        // Comparing the whole shared list also proves that GameAnalytics received nothing.
        Assert.Equal(new[] { "EngineAnalytics.CustomEvent:" + expectedCall }, r.Calls);
        Assert.Equal(expectedLine, Assert.Single(r.SendLines));
    }

    [Fact]
    public void Priority_fold_moves_the_first_listed_parameter_into_the_name()
    {
        using var r = new Rig();
        // The priority list is static, so a change left behind would alter the design events of
        // other tests; the finally block puts it back even when the send throws.
        var saved = GameAnalyticsHelper.SubCategoryPriority;
        try
        {
            // game_mode comes first in this list, so it moves into the name although it is second
            // among the parameters. The other two then each get an event under
            // "game_end:game_mode_S"; stage_no is listed too but is not folded as well.
            GameAnalyticsHelper.SubCategoryPriority = new[] { "game_mode", "stage_no" };
            GameAnalyticsHelper.SendDesignEvent("game_end", new[] { "stage_no", "game_mode", "version" }, new object[] { 3, "S", "1.0" });
        }
        finally { GameAnalyticsHelper.SubCategoryPriority = saved; }
        Assert.Equal(new[] { "game_end:game_mode_S:stage_no_3", "game_end:game_mode_S:version_1.0" }, r.GA.DesignEvents);
    }

    [Fact]
    public void Progression_and_custom_dimension_forms()
    {
        using var r = new Rig();
        // Starting a stage records two progressions, one for the game and one for the stage.
        r.Hub.StartGame(7);
        r.Hub.ClearGame(7, 50);
        r.Hub.FailGame(8);
        r.Hub.FinishGame(9);
        // Quitting adds no entry to the expected calls below.
        r.Hub.QuitGame(7);
        r.Hub.AddCustomDimension("groupA", AnalyticsManager.kCustomDimensionType.ABTestName);
        r.Hub.AddCustomDimension("u", AnalyticsManager.kCustomDimensionType.UserInfo);
        r.Hub.AddCustomDimension("o", AnalyticsManager.kCustomDimensionType.Other);
        // A value outside the three used above lands in the third dimension, just like Other.
        r.Hub.AddCustomDimension("x", (AnalyticsManager.kCustomDimensionType)7);
        Assert.Equal(new[] { "GameAnalytics.Progression:Start:game", "GameAnalytics.Progression:Start:stage7", "GameAnalytics.Progression:Complete:stage7:50",
            "GameAnalytics.Progression:Fail:stage8", "GameAnalytics.Progression:Complete:game:9", "GameAnalytics.CustomDimension01:groupA",
            "GameAnalytics.CustomDimension02:u", "GameAnalytics.CustomDimension03:o", "GameAnalytics.CustomDimension03:x" }, r.Calls);
        r.Hub.Setup();
        // The second Setup must not initialise the SDK again, hence exactly one Initialize entry.
        r.Hub.Setup();
        Assert.Single(r.Calls, "GameAnalytics.Initialize");
        Assert.Equal("level_start_3", AnalyticsEventKey.LevelStartWithStageIndex(3));
    }

    [Fact]
    public void Screen_name_stack_keeps_its_bottom_and_reports_each_change()
    {
        using var r = new Rig();
        // Popping at the bottom of the stack changes nothing and reports nothing.
        r.Hub.PopScreenName();
        r.Hub.ReplaceScreenName("title");
        r.Hub.PushScreenName("play");
        r.Hub.PopScreenName();
        // Only "title" is left by now, so this pop is ignored too. The one before it removed
        // "play" and reported "title" again, which is why "title" appears twice in the expected
        // list.
        r.Hub.PopScreenName();
        r.Hub.SetScreenName("result");
        Assert.Equal(new[] { "result" }, r.Hub.ScreenNames);
        Assert.Equal(new[] { "title", "play", "title", "result" }, r.Fx.Lines("FirebaseAnalytics ==== SetScreen: ").Select(l => l["FirebaseAnalytics ==== SetScreen: ".Length..]));
    }
}
