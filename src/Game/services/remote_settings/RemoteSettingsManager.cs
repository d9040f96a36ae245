/*
 * Supplies the game-specific half of the remote settings: the key names, their fallback values,
 * typed getters and the two tables the base class requires. During Setup the base passes
 * GetDefaults to the service, which learns from it which keys matter and what kind of value each
 * holds. The getters then ask the service at each call, so a result can change once a fetch
 * finishes. A new setting needs a key, a default, a getter and an entry in both tables.
 */
using Engine;
using LumoLib;

/// <summary>This game's remote settings: the shared three plus the lineup sheet and five reported-only tuning values.</summary>
public class RemoteSettingsManager : AbstractRemoteSettingsManager<RemoteSettingsManager>
{
    /// <summary>Names of this game's remote settings.</summary>
    public static class Key
    {
        /// <summary>
        /// Inside this class the nested Key hides the library's class of the same name, so the
        /// shared names are written LumoLib.Key.
        /// </summary>
        public static readonly string SheetName = "sheet_name";
        public static readonly string SkinPercentagePerStage = "skin_percentage_per_stage";
        public static readonly string FirstSkinPercentagePerStage = "first_skin_percentage_per_stage";
        public static readonly string FriendRewardFrequency = "friend_reward_frequency";
        public static readonly string FirstReviewStage = "first_review_stage";
        public static readonly string ReviewFrequency = "review_frequency";
    }

    /// <summary>Defaults of this game's remote settings.</summary>
    public static class DefaultValue
    {
        public static readonly string SheetName = "a";
        public static readonly int SkinPercentagePerStage = 20;
        public static readonly int FirstSkinPercentagePerStage = 20;
        public static readonly int FriendRewardFrequency = 4;
        public static readonly int FirstReviewStage = 3;
        public static readonly int ReviewFrequency = 4;
    }

    /// <summary>The stage-lineup sheet: the service's value, else "dev" in a debug build and "a" otherwise.</summary>
    public string GetSheetName() => Service.GetString(Key.SheetName, Application.IsDebugBuild ? "dev" : DefaultValue.SheetName);

    /// <summary>
    /// With the desktop service, an answer of 25 or "25" gives 25; 12.5 is not a whole number, so
    /// the last held value stays, or 20 if there is none.
    /// </summary>
    public int GetSkinPercentagePerStage() => Service.GetInt(Key.SkinPercentagePerStage, DefaultValue.SkinPercentagePerStage);

    public int GetFirstSkinPercentagePerStage() => Service.GetInt(Key.FirstSkinPercentagePerStage, DefaultValue.FirstSkinPercentagePerStage);

    public int GetFriendRewardFrequency() => Service.GetInt(Key.FriendRewardFrequency, DefaultValue.FriendRewardFrequency);

    public int GetFirstReviewStage() => Service.GetInt(Key.FirstReviewStage, DefaultValue.FirstReviewStage);

    public int GetReviewFrequency() => Service.GetInt(Key.ReviewFrequency, DefaultValue.ReviewFrequency);

    /// <summary>
    /// Entries are reported in the order written here, with the values current at the call: before
    /// a fetch completes these are kept values or defaults.
    /// </summary>
    public override OrderedDictionary<string, object> GetSendAnalyticsSettings() => new()
    {
        [Key.SheetName] = GetSheetName(),
        [LumoLib.Key.TestName] = GetTestName(),
        [LumoLib.Key.InterstitialIntervalSecond] = GetInterstitialIntervalSecond(),
        [LumoLib.Key.InterstitialStartSecond] = GetInterstitialStartSecond(),
        [Key.SkinPercentagePerStage] = GetSkinPercentagePerStage(),
        [Key.FirstSkinPercentagePerStage] = GetFirstSkinPercentagePerStage(),
        [Key.FriendRewardFrequency] = GetFriendRewardFrequency(),
        [Key.FirstReviewStage] = GetFirstReviewStage(),
        [Key.ReviewFrequency] = GetReviewFrequency(),
    };

    /// <summary>
    /// The desktop service takes a boxed int as a whole-number key and any other type as text, so
    /// the type of each default matters.
    /// </summary>
    public override OrderedDictionary<string, object> GetDefaults()
    {
        var d = new OrderedDictionary<string, object>
        {
            [Key.SheetName] = DefaultValue.SheetName,
            [Key.SkinPercentagePerStage] = DefaultValue.SkinPercentagePerStage,
            [Key.FirstSkinPercentagePerStage] = DefaultValue.FirstSkinPercentagePerStage,
            [Key.FriendRewardFrequency] = DefaultValue.FriendRewardFrequency,
            [Key.FirstReviewStage] = DefaultValue.FirstReviewStage,
            [Key.ReviewFrequency] = DefaultValue.ReviewFrequency,
        };
        // Adds with Add, which throws on a duplicate, so the table above must not contain a shared
        // key.
        MergeCommonDefaults(d);
        return d;
    }
}
