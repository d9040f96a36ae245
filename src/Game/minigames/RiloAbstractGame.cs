using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>
/// Base of a mini-game: the root component of one subtree of a stage scene. The stage controller activates the one
/// game it chooses, prepares it, subscribes to its clear and failure lists and starts it. The game's optional props
/// start hidden.
/// </summary>
public abstract class RiloAbstractGame : Behaviour
{
    // Set in the scene.
    protected RiloDefine.kItem[] _Items = [];
    protected RiloAdditionalObject?[] _mAdditionalObjects = [];

    /// <summary>Raised by a game when its play has started.</summary>
    public DelegateDefine.Delegate? DelegateOnPrepared;

    /// <summary>Raised when the player has succeeded; the stage controller subscribes.</summary>
    public DelegateDefine.Delegate? DelegateOnClear;

    /// <summary>Raised when the player has failed; the stage controller subscribes.</summary>
    public DelegateDefine.Delegate? DelegateOnFailed;

    /// <summary>The items of this game.</summary>
    public IReadOnlyList<RiloDefine.kItem> Items => _Items ?? [];

    /// <summary>The vertical field of view, in degrees, the game wants for its camera.</summary>
    public abstract float CameraFieldOfView { get; }

    /// <summary>Creation step: hides every prop, in order.</summary>
    protected override void Awake()
    {
        foreach (var prop in _mAdditionalObjects ?? [])
            if (prop.IsAlive()) prop!.Hide();
    }

    /// <summary>Sets the game up before play.</summary>
    public abstract void Prepare();

    /// <summary>Begins the game's play.</summary>
    public abstract void PlayStart();

    /// <summary>Shows prop <paramref name="index"/>.</summary>
    public virtual void OnAdditionalObject(int index)
    {
        var props = _mAdditionalObjects ?? [];
        if ((uint)index >= (uint)props.Length || !props[index].IsAlive())
        {
            Log.Warning($"{GetType().Name} on {Name}: no prop {index}");
            return;
        }
        props[index]!.Show();
    }

    /// <summary>A debug action.</summary>
    public abstract void DoAnythingAction_Debug();

    /// <summary>Raises <see cref="DelegateOnClear"/>: scene content binds this where the player has succeeded.</summary>
    public void RaiseClear() => DelegateOnClear?.Invoke();

    /// <summary>Raises <see cref="DelegateOnFailed"/>: scene content binds this where the player has failed.</summary>
    public void RaiseFailed() => DelegateOnFailed?.Invoke();
}
