namespace LumoLib.Sdk;

public enum ImpactFeedback { Light = 0, Medium = 1, Heavy = 2 }

public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }

/// <summary>The seven kinds of feedback the game plays.</summary>
public enum HapticKind { Light, Medium, Heavy, Success, Warning, Error, Selection }

/// <summary>The haptics layer: impact, notification and selection feedback.</summary>
public interface IHapticsSdk
{
    void Impact(ImpactFeedback kind);
    void Notification(NotificationFeedback kind);
    void Selection();
}

/// <summary>
/// Haptics on the desktop, where nothing vibrates: each feedback is counted and announced through
/// <see cref="Played"/> (the user-interface layer may flash a hint for it in debug builds). Also the test double.
/// </summary>
public sealed class RecordingHaptics : IHapticsSdk
{
    private readonly int[] _counts = new int[7];
    private readonly List<HapticKind> _history = new();

    /// <summary>Switch for the feedback; off records nothing.</summary>
    public bool Enabled { get; set; } = true;

    public event Action<HapticKind>? Played;

    public int Count => _history.Count;

    public int CountOf(HapticKind kind) => _counts[(int)kind];

    public HapticKind? Last => _history.Count == 0 ? null : _history[^1];

    /// <summary>The latest feedbacks, oldest first (at most 256).</summary>
    public IReadOnlyList<HapticKind> History => _history;

    public void Impact(ImpactFeedback kind) => Play(kind switch
    {
        ImpactFeedback.Light => HapticKind.Light,
        ImpactFeedback.Medium => HapticKind.Medium,
        _ => HapticKind.Heavy,
    });

    public void Notification(NotificationFeedback kind) => Play(kind switch
    {
        NotificationFeedback.Success => HapticKind.Success,
        NotificationFeedback.Warning => HapticKind.Warning,
        _ => HapticKind.Error,
    });

    public void Selection() => Play(HapticKind.Selection);

    private void Play(HapticKind kind)
    {
        if (!Enabled) return;
        _counts[(int)kind]++;
        _history.Add(kind);
        if (_history.Count > 256) _history.RemoveAt(0);
        Played?.Invoke(kind);
    }
}
