using System.Collections.Concurrent;
using Engine;

namespace LumoLib.Sdk;

/// <summary>
/// Hands work finished on other threads (an HTTP answer, a file read) back to the game's main thread: posted actions
/// run at the start of the next frame, in the order posted. Posts after the world has ended are dropped.
/// </summary>
public sealed class MainThreadQueue : IWorldSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly World _world;
    private volatile bool _ended;

    private MainThreadQueue(World world) => _world = world;

    /// <summary>The queue of <paramref name="world"/>; call on the main thread (it adds itself to the world on first use).</summary>
    public static MainThreadQueue For(World world) => world.GetOrAddSystem(() => new MainThreadQueue(world));

    int IWorldSystem.Order => -1000;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_ended) return;
        _queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    void IWorldSystem.EarlyUpdate() => Drain();

    /// <summary>Runs what has been posted so far (the frame loop does this each frame).</summary>
    public void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { _world.Log.Exception(ex, this); }
        }
    }

    void IWorldSystem.Shutdown()
    {
        _ended = true;
        _queue.Clear();
    }

    public override string ToString() => "MainThreadQueue";
}
