using System.Globalization;
using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>GameAnalytics in this game's forms: design events (one per parameter), progression events, custom dimensions.</summary>
public static class GameAnalyticsHelper
{
    /// <summary>Parameter names that, when present in an event, are folded into the event name (the first one found).
    /// Empty in this game. Kept per game world.</summary>
    public static string[] SubCategoryPriority
    {
        get => World.CurrentOrNull?.GetOrCreate(static () => new Settings()).SubCategoryPriority ?? Array.Empty<string>();
        set => World.Current.GetOrCreate(static () => new Settings()).SubCategoryPriority = value ?? Array.Empty<string>();
    }

    private sealed class Settings
    {
        public string[] SubCategoryPriority = Array.Empty<string>();
    }

    public static void Initialize() => ServiceSdks.GameAnalytics.Initialize();

    public static void AddCustomDimension(string key, AnalyticsManager.kCustomDimensionType dimensionType)
    {
        var ga = ServiceSdks.GameAnalytics;
        switch (dimensionType)
        {
            case AnalyticsManager.kCustomDimensionType.ABTestName: ga.SetCustomDimension01(key); break;
            case AnalyticsManager.kCustomDimensionType.UserInfo: ga.SetCustomDimension02(key); break;
            default: ga.SetCustomDimension03(key); break;
        }
    }

    public static void StartGame(int stageNo)
    {
        var ga = ServiceSdks.GameAnalytics;
        ga.NewProgressionEvent(GAProgressionStatus.Start, "game");
        ga.NewProgressionEvent(GAProgressionStatus.Start, "stage" + Text(stageNo));
    }

    public static void FinishGame(int score) => ServiceSdks.GameAnalytics.NewProgressionEvent(GAProgressionStatus.Complete, "game", score);

    public static void ClearGame(int stageNo, int score) =>
        ServiceSdks.GameAnalytics.NewProgressionEvent(GAProgressionStatus.Complete, "stage" + Text(stageNo), score);

    public static void FailGame(int stageNo) => ServiceSdks.GameAnalytics.NewProgressionEvent(GAProgressionStatus.Fail, "stage" + Text(stageNo));

    /// <summary>One design event per parameter, "name:key_value", after folding the first priority parameter into the
    /// name; with no parameters one design event "name".</summary>
    public static void SendDesignEvent(string name, string[]? keys, object?[]? values)
    {
        keys ??= Array.Empty<string>();
        values ??= Array.Empty<object?>();
        int n = Math.Min(keys.Length, values.Length);
        int folded = -1;
        foreach (var priority in SubCategoryPriority ?? Array.Empty<string>())
        {
            int p = Array.IndexOf(keys, priority, 0, n);
            if (p < 0) continue;
            name = name + ":" + keys[p] + "_" + Text(values[p]);
            folded = p;
            break;
        }
        var ga = ServiceSdks.GameAnalytics;
        if (keys.Length == 0)
        {
            ga.NewDesignEvent(name);
            return;
        }
        for (int j = 0; j < n; j++)
        {
            if (j == folded) continue;
            ga.NewDesignEvent(name + ":" + keys[j] + "_" + Text(values[j]));
        }
    }

    /// <summary>The ordinary text of a value: integers in decimal, strings unchanged, nothing as empty text.</summary>
    internal static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>The engine's analytics in this game's forms: custom events, with one parameter or a parameter map.</summary>
public static class EngineAnalyticsHelper
{
    public static void StartGame(int stageNo) { }
    public static void FinishGame(int score) { }
    public static void ClearGame(int stageNo, int score) { }
    public static void FailGame(int stageNo) { }
    public static void QuitGame(int stageNo) { }

    public static void SendEvent(string name, string? key = null, object? value = null)
    {
        var sdk = ServiceSdks.EngineAnalytics;
        if (key is not null && value is not null) sdk.CustomEvent(name, new Dictionary<string, object?> { [key] = value });
        else sdk.CustomEvent(name);
    }

    public static void SendEvent(string name, string[] keys, object?[] values)
    {
        var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        int n = Math.Min(keys.Length, values.Length);
        for (int i = 0; i < n; i++)
        {
            if (keys[i] is null) continue; // a parameter without a name cannot go into the map; the rest still goes
            parameters[keys[i]] = values[i];
        }
        ServiceSdks.EngineAnalytics.CustomEvent(name, parameters);
    }
}

/// <summary>Firebase Analytics: its event forms are empty in this game; only the current screen is logged.</summary>
public static class FirebaseAnalyticsHelper
{
    public static void Initialize() { }
    public static void SetUserProperty(string name, string value) { }
    public static void StartGame(int stageNo) { }
    public static void SendEvent(string name, string? key, object? value) { }
    public static void SendEvent(string name, string[] keys, object?[] values) { }

    public static void SetScreen(string screenName) => Log.Info("FirebaseAnalytics ==== SetScreen: " + screenName);
}
