using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The one door from other threads into a world (<see cref="World.Post"/>): work finished elsewhere (an HTTP answer, a
/// file read) is handed back here and runs on the main thread during the next frame's early update, at
/// <see cref="SystemOrder.MainThread"/>, in the order posted. Posts after the world has ended are dropped.
/// </summary>
public sealed class MainThreadQueue : IWorldSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly World _world;
    private volatile bool _ended;

    internal MainThreadQueue(World world) => _world = world;

    int IWorldSystem.Order => SystemOrder.MainThread;

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_ended) return;
        _queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    void IWorldSystem.EarlyUpdate() => Drain();

    /// <summary>Runs what had been posted when the drain began (the frame loop does this each frame); work posted by
    /// that work waits for the next frame.</summary>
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
