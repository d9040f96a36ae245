/*
 * Holds the event and parameter names that callers pass to AnalyticsManager, which hands them on
 * unchanged to the services. The strings, not the field names, are what gets recorded, so editing
 * one starts a new series in the reports.
 */
using System.Globalization;

namespace LumoLib;

/// <summary>Names of the analytics events the game sends.</summary>
public static class AnalyticsEventKey
{
    /// <summary>
    /// Also the stem of LevelStartWithStageIndex, so a change here renames the per-stage events
    /// too: index 3 gives "level_start_3".
    /// </summary>
    public static readonly string LevelStart = "level_start";
    public static readonly string LevelEnd = "level_end";
    public static readonly string GameStart = "game_start";
    public static readonly string GameEnd = "game_end";
    /// <summary>
    /// Same text as AnalyticsParamKey.DlVersion; one names an event, the other a parameter.
    /// </summary>
    public static readonly string DlVersion = "dl_version";
    public static readonly string RemoteSetting = "remote_setting";
    public static readonly string WatchInterstitial = "watch_interstitial";
    public static readonly string WatchReward = "watch_reward";
    public static readonly string GetSkin = "get_skin";
    public static readonly string UseSkin = "use_skin";

    /// <summary>"level_start_" + the index.</summary>
    public static string LevelStartWithStageIndex(int stageIndex) => LevelStart + "_" + stageIndex.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Names of the analytics event parameters.</summary>
public static class AnalyticsParamKey
{
    public static readonly string StageNo = "stage_no";
    public static readonly string TestName = "test_name";
    public static readonly string DlVersion = "dl_version";
    public static readonly string Version = "version";
    public static readonly string GameMode = "game_mode";
    /// <summary>
    /// The recorded text says "level" although the field says stage; search reports for
    /// "bonus_level".
    /// </summary>
    public static readonly string BonusStage = "bonus_level";
    public static readonly string ResultCoin = "result_coinxtimes";
    public static readonly string ResultPlayerSkin = "result_player_skin";
    public static readonly string ResultFriendSkin = "result_friend_skin";
}
