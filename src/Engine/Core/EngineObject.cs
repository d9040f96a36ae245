namespace Engine;

/// <summary>Base of everything that lives in a <see cref="World"/> and can be destroyed.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject(World world)
    {
        World = world;
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The world this object belongs to.</summary>
    public World World { get; }

    public int InstanceId { get; }

    /// <summary>True once the object has been torn down (end of the frame after <see cref="Destroy"/>, or its world ended).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a <see cref="Destroy"/> request and the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Alive: not destroyed and not waiting to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyRequested) return;
        obj.World.RequestDestroy(obj);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test: a destroyed object counts as none.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed && !obj.IsDestroyRequested;

    /// <summary>Null-safe: the object exists and has not been torn down yet (a destroy request still counts as present).</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
