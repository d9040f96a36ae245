using Engine;

namespace App.Core;

/// <summary>
/// Where a freshly created stage controller announces itself. The game manager listens to
/// <see cref="OnLocatedGameController"/> and, called synchronously inside the controller's creation step,
/// subscribes to it and prepares it. The located controller and the listeners belong to the running game world,
/// so each world (each test) has its own.
/// </summary>
public static class GameServiceLocator
{
    private sealed class State
    {
        public IInGameController? GameController;
        public DelegateDefine.Delegate? OnLocated;
    }

    private static State Current => World.Current.GetOrCreate(static () => new State());

    private static State? CurrentOrNull => World.CurrentOrNull?.GetOrCreate(static () => new State());

    /// <summary>Raised each time a controller is located, before <see cref="LocateGameController"/> returns.</summary>
    public static event DelegateDefine.Delegate? OnLocatedGameController
    {
        add => Current.OnLocated += value;
        remove
        {
            if (CurrentOrNull is { } state) state.OnLocated -= value;
        }
    }

    /// <summary>Stores the controller (replacing any earlier one), then tells the listeners.</summary>
    public static void LocateGameController(IInGameController gameController)
    {
        var state = Current;
        state.GameController = gameController;
        var handlers = state.OnLocated;
        if (handlers is not null) handlers();
    }

    /// <summary>The last controller located; null before the first. It may belong to an unloaded stage scene.</summary>
    public static IInGameController? GetGameController() => CurrentOrNull?.GameController;
}
