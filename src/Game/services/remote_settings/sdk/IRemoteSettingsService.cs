namespace LumoLib.Sdk;

/// <summary>
/// The key-value store the game's tuning values come from. Events are raised on the main thread.
/// Getters answer the default while the store holds no usable value for the key.
/// </summary>
public interface IRemoteSettingsService
{
    /// <summary>A fetch finished: whether the values came from the server, whether they changed, the server's status code (0 when none answered).</summary>
    event Action<bool, bool, int>? Completed;

    /// <summary>The values were updated.</summary>
    event Action? Updated;

    /// <summary>The keys the game reads, each with its default (whose type, text or whole number, is the kind of
    /// value the key holds). An answer holding none of them with a value of its kind is refused and the values
    /// already held stay.</summary>
    void DeclareKeys(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Asks for a fetch now. A fetch already under way is not started twice.</summary>
    void ForceUpdate();

    string GetString(string key, string defaultValue);

    int GetInt(string key, int defaultValue);
}
