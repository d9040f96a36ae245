using Engine;

namespace App.Core;

/// <summary>
/// The player's progress in the stored preferences: first launch, version first installed, clear and played marks,
/// coins and analytics counters. Every write is saved at once, so a mark survives the process being killed right after.
/// </summary>
public static class UserDataHelper
{
    private const int Yes = 1;

    /// <summary>True until the first launch has been recorded. Writing false records it.</summary>
    public static bool IsFirstLaunch
    {
        get => Prefs.GetInt(PlayerPrefKeys.FirstLaunch, 0) == 0;
        set => SetIntAndSave(PlayerPrefKeys.FirstLaunch, value ? 0 : Yes);
    }

    /// <summary>True only when the stage's clear mark is stored as 1.</summary>
    public static bool IsClear(int stageNo) => Prefs.GetInt(PlayerPrefKeys.IsClear(stageNo), 0) == Yes;

    public static void SetIsClear(int stageNo) => SetIntAndSave(PlayerPrefKeys.IsClear(stageNo), Yes);

    /// <summary>True unless the sub-stage's played mark is stored as 1.</summary>
    public static bool IsFirstPlay(int stageNo) => Prefs.GetInt(PlayerPrefKeys.AlreadyPlay(stageNo), 0) != Yes;

    public static void AlreadyPlay(int stageNo) => SetIntAndSave(PlayerPrefKeys.AlreadyPlay(stageNo), Yes);

    public static int GetHasCoin() => Prefs.GetInt(PlayerPrefKeys.HasCoin, 0);

    /// <summary>Adds to the coin balance; the balance never goes below 0 (nor wraps past the largest int).</summary>
    public static void AddHasCoin(int add)
    {
        long balance = (long)GetHasCoin() + add;
        SetIntAndSave(PlayerPrefKeys.HasCoin, (int)Math.Clamp(balance, 0, int.MaxValue));
    }

    /// <summary>The version first installed; the application's own version until it is recorded.</summary>
    public static string GetDlVersion() => Prefs.GetString(PlayerPrefKeys.DlVersion, Application.Version);

    public static void SetDlVersion(string version)
    {
        Prefs.SetString(PlayerPrefKeys.DlVersion, version);
        Prefs.Save();
    }

    public static int GetAnalyticsCount(string key) => Prefs.GetInt(PlayerPrefKeys.AnalyticsCount(key), 0);

    /// <summary>Adds one to the counter "c_" + <paramref name="key"/> and returns the new count.</summary>
    public static int IncrementAnalyticsCount(string key)
    {
        int count = GetAnalyticsCount(key);
        if (count < int.MaxValue) count++;
        SetIntAndSave(PlayerPrefKeys.AnalyticsCount(key), count);
        return count;
    }

    private static void SetIntAndSave(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }
}
