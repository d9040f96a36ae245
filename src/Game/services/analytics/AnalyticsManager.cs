using System.Text;
using Engine;

namespace LumoLib;

/// <summary>
/// The analytics hub: gameplay code sends events here by name (<see cref="AnalyticsEventKey"/>) with parameters
/// (<see cref="AnalyticsParamKey"/>), and the hub fans them out to each service in its own form. It does not look at
/// the consent state; the opt-out switchboard switches the services themselves.
/// </summary>
public class AnalyticsManager : SingletonBehaviour<AnalyticsManager>
{
    public enum kCustomDimensionType
    {
        ABTestName = 0,
        UserInfo = 1,
        Other = 2,
    }

    private bool _mAlreadySetup;
    private readonly List<string> _mScreenNames = new();

    /// <summary>The screen-name stack, bottom first.</summary>
    public IReadOnlyList<string> ScreenNames => _mScreenNames;

    public override void Setup()
    {
        if (_mAlreadySetup) return;
        _mAlreadySetup = true;
        GameAnalyticsHelper.Initialize();
    }

    /// <summary>An event with at most one parameter: engine analytics only (and the log).</summary>
    public void SendEvent(string name, string? key = null, object? value = null)
    {
        EngineAnalyticsHelper.SendEvent(name, key, value);
        FirebaseAnalyticsHelper.SendEvent(name, key, value);
        Log.Info("AnalyticsManager ==== SendEvent: " + name + "/" + key + "/" + GameAnalyticsHelper.Text(value));
    }

    /// <summary>An event with parameters: engine analytics and GameAnalytics design events. Keys and values of
    /// different lengths send nothing.</summary>
    public void SendEvent(string name, string[]? keys, object?[]? values = null)
    {
        keys ??= Array.Empty<string>();
        values ??= Array.Empty<object?>();
        if (keys.Length != values.Length) return;
        var text = new StringBuilder("AnalyticsManager ==== SendEvent: ").Append(name);
        for (int i = 0; i < keys.Length; i++) text.Append("/ ").Append(keys[i]).Append(':').Append(GameAnalyticsHelper.Text(values[i]));
        EngineAnalyticsHelper.SendEvent(name, keys, values);
        GameAnalyticsHelper.SendDesignEvent(name, keys, values);
        Log.Info(text.ToString());
    }

    public void StartGame(int stageNo) => GameAnalyticsHelper.StartGame(stageNo);

    public void FinishGame(int score) => GameAnalyticsHelper.FinishGame(score);

    public void ClearGame(int stageNo, int score) => GameAnalyticsHelper.ClearGame(stageNo, score);

    public void FailGame(int stageNo) => GameAnalyticsHelper.FailGame(stageNo);

    public void QuitGame(int stageNo) { }

    public void AddCustomDimension(string key, kCustomDimensionType dimensionType) => GameAnalyticsHelper.AddCustomDimension(key, dimensionType);

    public void SetUserProperty(string name, string value) { }

    public void SetScreenName(string screenName)
    {
        _mScreenNames.Clear();
        _mScreenNames.Add(screenName);
        FirebaseAnalyticsHelper.SetScreen(screenName);
    }

    public void PushScreenName(string screenName)
    {
        _mScreenNames.Add(screenName);
        FirebaseAnalyticsHelper.SetScreen(screenName);
    }

    /// <summary>Removes the top name and reports the new top; the bottom name is never popped.</summary>
    public void PopScreenName()
    {
        if (_mScreenNames.Count <= 1) return;
        _mScreenNames.RemoveAt(_mScreenNames.Count - 1);
        FirebaseAnalyticsHelper.SetScreen(_mScreenNames[^1]);
    }

    public void ReplaceScreenName(string screenName)
    {
        if (_mScreenNames.Count > 0) _mScreenNames.RemoveAt(_mScreenNames.Count - 1);
        _mScreenNames.Add(screenName);
        FirebaseAnalyticsHelper.SetScreen(screenName);
    }
}
