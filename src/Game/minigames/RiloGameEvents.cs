using Engine;

namespace App.Rilo;

/// <summary>Hands a mini-game's start of play (its <c>DelegateOnPrepared</c>) on to bound calls, so a stage scene
/// can begin its question sequence only once the player has started the stage. Sits on the game's object.</summary>
public class RiloGameEvents : Behaviour
{
    public PersistentEvent OnPlayStart = new();

    private RiloAbstractGame? _game;

    protected override void Awake()
    {
        _game = GetComponent<RiloAbstractGame>();
        if (_game is null)
        {
            Log.Warning($"RiloGameEvents on {Name}: no mini-game on the object");
            return;
        }
        _game.DelegateOnPrepared += Raise;
    }

    protected override void OnDestroy()
    {
        if (_game is not null) _game.DelegateOnPrepared -= Raise;
    }

    private void Raise() => OnPlayStart.Invoke();
}
