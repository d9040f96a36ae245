using Engine;

namespace LumoLib;

/// <summary>The single instance of a plain class, made with its parameterless constructor on first use.
/// One per game world (a process runs one world; tests run one per test).</summary>
public class Singleton<T> where T : class, new()
{
    [ThreadStatic] private static T? _mInstance;
    [ThreadStatic] private static World? _mWorld;

    public static T I
    {
        get
        {
            var world = World.Current;
            if (_mInstance is null || !ReferenceEquals(_mWorld, world))
            {
                _mInstance = world.GetOrCreate(static () => new T());
                _mWorld = world;
            }
            return _mInstance;
        }
    }
}

/// <summary>The single instance of a component: found among the loaded scenes, kept alive across scene loads once
/// created; a later copy destroys itself with an error line.</summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    [ThreadStatic] private static T? _mInstance;

    /// <summary>The kept instance, or the first active one found in the loaded scenes; null when there is none.</summary>
    public static T? I
    {
        get
        {
            return SingleInstance.Find(ref _mInstance);
        }
    }

    /// <summary>Creation step; an override calls this first.</summary>
    protected override void Awake() => SingleInstance.KeepOrDestroy((T)this, I);

    /// <summary>Starts the service; does nothing here. Whoever needs the service started calls it.</summary>
    public virtual void Setup() { }
}

/// <summary>What every single-instance component base shares: finding the instance and keeping the first one.</summary>
internal static class SingleInstance
{
    /// <summary>The cached instance while it is alive in the current world, else the first active one in the loaded scenes.</summary>
    internal static T? Find<T>(ref T? cache) where T : Behaviour
    {
        var world = World.CurrentOrNull;
        if (world is null) return null;
        if (cache.IsAlive() && ReferenceEquals(cache!.World, world)) return cache;
        cache = world.Scenes.FindObjectOfType<T>();
        return cache;
    }

    /// <summary>Keeps <paramref name="self"/> alive across scene loads when it is the instance; otherwise destroys it
    /// (the component only) with the error line naming the kept instance's object.</summary>
    internal static void KeepOrDestroy<T>(T self, T? kept) where T : Behaviour
    {
        if (ReferenceEquals(kept, self))
        {
            SceneManager.DontDestroyOnLoad(self.SceneObject);
            return;
        }
        EngineObject.Destroy(self);
        var keptName = kept?.SceneObject.Name ?? "";
        Log.Error(typeof(T).Name + "と同じコンポーネントが既に他のシーンオブジェクトにアタッチされているため、このコンポーネントを破棄しました。アタッチされているシーンオブジェクトは " + keptName + " です.");
    }
}
