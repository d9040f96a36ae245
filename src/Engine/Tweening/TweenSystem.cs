using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tweens of a world: made from a pool, advanced once per frame at the <see cref="SystemOrder.Tweens"/> place of
/// the after-update hook, in the order they were made, and handed back to the pool when they end. A tween runs on
/// scaled game time (or on real time when it asks for it) from the moment it is made, so one made between frames or
/// during a per-frame step has run exactly its duration in the frame where world time reaches its end. Nothing is
/// allocated per frame while tweens run.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<TweenNode> _active = new(64);
    private readonly Stack<TweenNode> _free = new(64);
    private uint _rng;
    private Ease _defaultEase = Ease.OutQuad;

    internal TweenSystem(World world)
    {
        World = world;
        _rng = (uint)world.Random.Range(1, int.MaxValue) | 1u;
    }

    public World World { get; }

    int IWorldSystem.Order => SystemOrder.Tweens;

    /// <summary>The ease a tween gets when it is made without one: out-quad unless content or code changes it.
    /// Setting <see cref="Ease.Unset"/> restores out-quad.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }

    /// <summary>Tweens and sequences running at the top level (nested ones are driven by their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].IsLive && !_active[i].Nested) n++;
            return n;
        }
    }

    /// <summary>Nodes waiting in the pool.</summary>
    public int PooledCount => _free.Count;

    /// <summary>Nodes made so far (pool misses).</summary>
    public int NodesCreated { get; private set; }

    internal TweenNode Make(TweenKind kind, float duration, EngineObject? target)
    {
        TweenNode node;
        if (_free.Count > 0) node = _free.Pop();
        else
        {
            node = new TweenNode(this);
            NodesCreated++;
        }
        node.State = TweenState.Waiting;
        node.Kind = kind;
        node.Duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        node.Ease = kind is TweenKind.ShakePosition or TweenKind.ShakeRotation ? Ease.Linear : _defaultEase;
        node.Target = target;
        var time = World.Time;
        node.LastScaled = time.ElapsedDouble;
        node.LastUnscaled = time.UnscaledElapsed;
        _active.Add(node);
        return node;
    }

    void IWorldSystem.AfterUpdate()
    {
        var time = World.Time;
        double scaled = time.ElapsedDouble, unscaled = time.UnscaledElapsed;
        // Tweens made by callbacks during this loop join it: they have run no time yet and apply their start.
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Nested || !n.IsLive) continue;
            double delta = n.Unscaled ? unscaled - n.LastUnscaled : scaled - n.LastScaled;
            n.LastScaled = scaled;
            n.LastUnscaled = unscaled;
            if (n.Paused) continue;
            n.GoTo(n.Position + Math.Max(0, delta));
        }
        Compact();
    }

    // Drops ended and nested nodes from the run list and returns the ended top-level ones (with their nested steps) to
    // the pool.
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var n = _active[r];
            if (n.Nested) continue;
            if (n.IsLive) { _active[w++] = n; continue; }
            Recycle(n);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    private void Recycle(TweenNode n)
    {
        if (n.State == TweenState.Free) return;
        if (n.Kind == TweenKind.Sequence)
            foreach (var item in n.Items)
                if (item.Tween is { } child) Recycle(child);
        n.Reset();
        _free.Push(n);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> — or, for a scene object, any of its
    /// components (its transform, an image …) — completing them first when <paramref name="complete"/>. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int count = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Nested || !n.IsLive || !Targets(n.Target, target)) continue;
            n.Kill(complete);
            count++;
        }
        return count;
    }

    /// <summary>Kills every running tween (completing them first when <paramref name="complete"/>). Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int count = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Nested || !n.IsLive) continue;
            n.Kill(complete);
            count++;
        }
        return count;
    }

    private static bool Targets(EngineObject? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target) ||
        (target is SceneObject obj && tweenTarget is Component c && c.Exists() && ReferenceEquals(c.SceneObject, obj));

    void IWorldSystem.Shutdown()
    {
        foreach (var n in _active) if (!n.Nested) Recycle(n);
        _active.Clear();
    }

    // ---- randomness for shakes (a generator of the tweens' own, seeded from the world's) ----------------------

    internal float NextFloat()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal Vector3 RandomUnit()
    {
        float z = NextFloat() * 2 - 1, a = NextFloat() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

public static class TweenWorldExtensions
{
    /// <summary>The world's tweens (added on first use).</summary>
    public static TweenSystem GetTweens(this World world) => world.GetSystem<TweenSystem>() ?? Add(world);

    // kept apart so the common path allocates no closure
    private static TweenSystem Add(World world) => world.AddSystem(new TweenSystem(world));
}
