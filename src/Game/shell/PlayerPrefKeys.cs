using System.Globalization;

namespace App.Core;

/// <summary>The keys of the stored preferences that hold the player's progress and settings.</summary>
public static class PlayerPrefKeys
{
    public const string HasCoin = "has_coin";
    public const string FirstLaunch = "first_launch";
    public const string DlVersion = "dl_version";

    /// <summary>The player's settings: 1 = yes, 0 = no; absent = yes.</summary>
    public const string LangJapanese = "lang_japanese";
    public const string SoundOn = "sound_on";
    public const string VibrationOn = "vibration_on";

    /// <summary>Prefix of the analytics counters ("c_" + name).</summary>
    public const string AnalyticsCountPrefix = "c_";

    /// <summary>"is_clear_" + the stage number in decimal digits.</summary>
    public static string IsClear(int stageNo) => "is_clear_" + stageNo.ToString(CultureInfo.InvariantCulture);

    /// <summary>"already_play_" + the analytics stage number in decimal digits.</summary>
    public static string AlreadyPlay(int stageNo) => "already_play_" + stageNo.ToString(CultureInfo.InvariantCulture);

    public static string AnalyticsCount(string name) => AnalyticsCountPrefix + name;
}
