namespace LumoLib.Sdk;

/// <summary>A remote-settings service driven by hand: set values, then raise completion or update when the test wants.</summary>
public sealed class ScriptedRemoteSettingsService : IRemoteSettingsService
{
    public RemoteSettingsValues Values { get; } = new();

    public int ForceUpdateCalls { get; private set; }

    public event Action<bool, bool, int>? Completed;

    public event Action? Updated;

    /// <summary>Number of handlers on the completion event (to check subscriptions end with their owner).</summary>
    public int CompletedSubscribers => Completed?.GetInvocationList().Length ?? 0;

    /// <summary>The keys the manager declared, if it did.</summary>
    public IReadOnlyDictionary<string, object>? DeclaredKeys { get; private set; }

    public void DeclareKeys(IReadOnlyDictionary<string, object> defaults) => DeclaredKeys = defaults;

    public void ForceUpdate() => ForceUpdateCalls++;

    public string GetString(string key, string defaultValue) => Values.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Values.GetInt(key, defaultValue);

    public void RaiseCompleted(bool fromServer = true, bool changed = true, int responseCode = 200) => Completed?.Invoke(fromServer, changed, responseCode);

    public void RaiseUpdated() => Updated?.Invoke();
}
