using System.Text;
using Engine;

namespace Brel;

/// <summary>Reads the "--deeplink URL" (or "--deeplink=URL") option from the game's command line.</summary>
public static class DeeplinkCommandLine
{
    public const string Option = "--deeplink";

    public static string? Find(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == Option) return i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) ? args[i + 1] : null;
            if (a.StartsWith(Option + "=", StringComparison.Ordinal))
            {
                var v = a[(Option.Length + 1)..];
                return string.IsNullOrWhiteSpace(v) ? null : v;
            }
        }
        return null;
    }
}

/// <summary>
/// The folder through which a second launch hands its link to the running game: "deeplinks/inbox" of the persistent
/// data folder. Each link is one small file, written whole (temporary file then rename) so the reader never sees half
/// a link; the reader takes them oldest first and deletes them. Only small regular files are read: anything else (an
/// oversized file, a named pipe, a socket, a link) is dropped without being opened for reading, and reported.
/// </summary>
public sealed class DeeplinkInbox
{
    public const int MaxLinkBytes = 8 * 1024;
    public const int MaxPerPoll = 16;
    private const string Extension = ".link";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public DeeplinkInbox(string dataDirectory)
    {
        Folder = Path.Combine(dataDirectory, "deeplinks", "inbox");
    }

    public string Folder { get; }

    /// <summary>Leaves <paramref name="link"/> for the running game.</summary>
    public void Drop(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length > MaxLinkBytes) throw new ArgumentException("The link is too long", nameof(link));
        Directory.CreateDirectory(Folder);
        var name = DateTime.UtcNow.Ticks.ToString("D20") + "-" + Guid.NewGuid().ToString("N") + Extension;
        DurableFile.WriteAllBytes(Path.Combine(Folder, name), bytes);
    }

    /// <summary>Takes the links waiting in the folder, oldest first (at most <see cref="MaxPerPoll"/>); <paramref name="problems"/> gets what was dropped and why.</summary>
    public List<string> Take(List<string>? problems = null)
    {
        var links = new List<string>();
        if (!Directory.Exists(Folder)) return links;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problems?.Add(ex.Message); return links; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files.Take(MaxPerPoll))
        {
            // Only a small regular file is read; a named pipe, socket, device or link is never opened for reading
            // (a pipe with no writer would hold the frame loop), only removed.
            if (RegularFile.TryReadAll(f, MaxLinkBytes, out var bytes, out var problem))
            {
                var text = Utf8.GetString(bytes).TrimStart('\uFEFF').Trim();
                if (text.Length > 0) links.Add(text);
            }
            else
            {
                problems?.Add($"dropped {Path.GetFileName(f)}: {problem}");
            }
            try { File.Delete(f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems?.Add($"could not remove {Path.GetFileName(f)}: {ex.Message}");
            }
        }
        return links;
    }
}

/// <summary>
/// The lock a running game holds on "deeplinks/instance.lock" of the persistent data folder, so that a second launch
/// knows to hand its link over instead of starting a second game. Released when disposed or when the process ends.
/// </summary>
public sealed class DeeplinkInstanceLock : IDisposable
{
    private readonly FileStream _stream;

    private DeeplinkInstanceLock(FileStream stream) => _stream = stream;

    /// <summary>The lock, or null when another running game holds it.</summary>
    public static DeeplinkInstanceLock? TryAcquire(string dataDirectory)
    {
        var dir = Path.Combine(dataDirectory, "deeplinks");
        Directory.CreateDirectory(dir);
        try
        {
            var fs = new FileStream(Path.Combine(dir, "instance.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DeeplinkInstanceLock(fs);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>
/// How links reach the game on the desktop, and the rule of one game per data folder. The host calls <see cref="Begin"/>
/// with the command line before it makes the game world. When another game already runs on the data folder
/// (<see cref="AnotherGameIsRunning"/>), this launch must not start a second one: a "--deeplink URL" is left in that
/// game's inbox (<see cref="HandedToRunningGame"/>), or <see cref="HandOverProblem"/> says why it could not be, and the
/// host exits. Otherwise this process holds the instance lock; after the world is made the host calls
/// <see cref="Attach"/>, and the launch link and every link dropped later by other launches are handed to
/// <see cref="EngineDeeplinks.onDeeplink"/> on the main thread once that component exists.
/// </summary>
public sealed class DesktopDeeplinks : IDisposable
{
    private readonly DeeplinkInstanceLock? _lock;
    private readonly DeeplinkInbox _inbox;

    private DesktopDeeplinks(DeeplinkInbox inbox, DeeplinkInstanceLock? instanceLock, string? launchLink, bool handedOver, string? problem = null)
    {
        _inbox = inbox;
        _lock = instanceLock;
        LaunchLink = launchLink;
        HandedToRunningGame = handedOver;
        HandOverProblem = problem;
    }

    /// <summary>The link given on this process's command line, if any.</summary>
    public string? LaunchLink { get; }

    /// <summary>The link went to the game already running; this process should exit.</summary>
    public bool HandedToRunningGame { get; }

    /// <summary>Another game runs on this data folder: this process must not start a game of its own.</summary>
    public bool AnotherGameIsRunning => _lock is null;

    /// <summary>Why the launch link could not be handed to the running game (too long, or the inbox could not be
    /// written); null when it was handed over or there was none.</summary>
    public string? HandOverProblem { get; }

    /// <summary>This process is the one running game and reads the inbox.</summary>
    public bool IsPrimary => _lock is not null;

    public string InboxFolder => _inbox.Folder;

    public static DesktopDeeplinks Begin(IReadOnlyList<string> args, string dataDirectory)
    {
        var link = DeeplinkCommandLine.Find(args);
        var inbox = new DeeplinkInbox(dataDirectory);
        var held = DeeplinkInstanceLock.TryAcquire(dataDirectory);
        if (held is not null || link is null) return new DesktopDeeplinks(inbox, held, link, handedOver: false);
        if (Encoding.UTF8.GetByteCount(link) > DeeplinkInbox.MaxLinkBytes)
            return new DesktopDeeplinks(inbox, null, link, handedOver: false, $"the link is longer than {DeeplinkInbox.MaxLinkBytes} bytes");
        try
        {
            inbox.Drop(link);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new DesktopDeeplinks(inbox, null, link, handedOver: false, "the inbox could not be written: " + ex.Message);
        }
        return new DesktopDeeplinks(inbox, null, link, handedOver: true);
    }

    /// <summary>Starts handing links to the game of <paramref name="world"/> (call on its main thread).</summary>
    public DeeplinkPump Attach(World world)
    {
        var pump = world.GetOrAddSystem(() => new DeeplinkPump(world, IsPrimary ? _inbox : null));
        if (LaunchLink is not null && IsPrimary) pump.Enqueue(LaunchLink);
        return pump;
    }

    public void Dispose() => _lock?.Dispose();
}

/// <summary>
/// Hands waiting links to <see cref="EngineDeeplinks"/> on the main thread, at the start of a frame. Reads the inbox
/// (when given one) twice a second of real time, on a worker thread, so a slow disk never holds up a frame; what it
/// finds comes back through the world's main-thread queue. Links wait (at most 32) until the component exists.
/// </summary>
public sealed class DeeplinkPump : IWorldSystem, IThreadPoolWorkItem
{
    public const int MaxWaiting = 32;
    private const double PollSeconds = 0.5;

    private readonly World _world;
    private readonly DeeplinkInbox? _inbox;
    private readonly Queue<string> _waiting = new();
    private readonly List<string> _taken = new();
    private readonly List<string> _problems = new();
    private Action? _received;
    private double _nextPoll;
    private bool _polling;

    internal DeeplinkPump(World world, DeeplinkInbox? inbox)
    {
        _world = world;
        _inbox = inbox;
    }

    public int Waiting => _waiting.Count;

    int IWorldSystem.Order => SystemOrder.Services;

    public void Enqueue(string link)
    {
        if (_waiting.Count >= MaxWaiting)
        {
            _world.Log.Diagnostic("Deep link dropped: too many links waiting");
            return;
        }
        _waiting.Enqueue(link);
    }

    void IWorldSystem.EarlyUpdate()
    {
        if (_inbox is not null && !_polling && _world.Time.UnscaledElapsed >= _nextPoll)
        {
            _nextPoll = _world.Time.UnscaledElapsed + PollSeconds;
            _polling = true;
            // one poll at a time, on the pool, through reused lists and callbacks: a frame that starts a poll or
            // takes its answer allocates nothing
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
        Deliver();
    }

    /// <summary>The poll, on a worker thread: the inbox's links and problems into the pump's lists, then back to the
    /// main thread. The main thread does not touch the lists until the answer arrives.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        _taken.Clear();
        _problems.Clear();
        try { _taken.AddRange(_inbox!.Take(_problems)); }
        catch (Exception ex) { _taken.Clear(); _problems.Add(ex.Message); }
        _world.Post(_received ??= Received);
    }

    private void Received()
    {
        foreach (var l in _taken) Enqueue(l);
        foreach (var p in _problems) _world.Log.Diagnostic("Deep-link inbox: " + LogText.Escape(p));
        _taken.Clear();
        _problems.Clear();
        _polling = false;
        Deliver();
    }

    private void Deliver()
    {
        if (_waiting.Count == 0) return;
        var receiver = EngineDeeplinks.Find();
        if (receiver is null) return;
        while (_waiting.Count > 0)
        {
            var link = _waiting.Dequeue();
            try { receiver.onDeeplink(link); }
            catch (Exception ex) { _world.Log.Exception(ex, receiver); }
        }
    }
}
