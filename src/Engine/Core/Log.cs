namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One written log line. <see cref="IsDiagnostic"/> lines come from the engine itself (exceptions, content errors)
/// and are written whatever the switch says.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, bool IsDiagnostic, int Frame);

/// <summary>The log of a world: one switch for the game's lines, plus engine diagnostics that are always kept.</summary>
public sealed class LogSystem
{
    private readonly World _world;
    private readonly List<Action<LogEntry>> _sinks = new();

    internal LogSystem(World world, bool enabled)
    {
        _world = world;
        Enabled = enabled;
    }

    /// <summary>The one switch for the game's log lines; off means every <see cref="Info"/>, <see cref="Warning"/> and <see cref="Error"/> line is dropped.</summary>
    public bool Enabled { get; set; }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogEntry> sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message, false);

    public void Warning(string message) => Write(LogLevel.Warning, message, false);

    public void Error(string message) => Write(LogLevel.Error, message, false);

    /// <summary>An engine diagnostic: always written, whatever <see cref="Enabled"/> says.</summary>
    public void Diagnostic(string message, LogLevel level = LogLevel.Warning) => Write(level, message, true);

    /// <summary>An exception thrown by game code inside the frame loop: written as a diagnostic; the loop goes on.</summary>
    public void Exception(Exception ex, object? context)
    {
        var where = context is null ? "" : $" in {context}";
        Write(LogLevel.Error, $"Exception{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", true);
    }

    private void Write(LogLevel level, string message, bool diagnostic)
    {
        if (!diagnostic && !Enabled) return;
        var entry = new LogEntry(level, message, diagnostic, _world.Time.FrameCount);
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i](entry); }
            catch { /* a failing sink must not take the game down */ }
        }
    }
}
