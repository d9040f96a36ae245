namespace App.Core;

/// <summary>
/// Where a freshly created stage controller announces itself. The game manager listens to
/// <see cref="OnLocatedGameController"/> and, called synchronously inside the controller's creation step,
/// subscribes to it and prepares it.
/// </summary>
public static class GameServiceLocator
{
    private static IInGameController? _mGameController;

    /// <summary>Raised each time a controller is located, before <see cref="LocateGameController"/> returns.</summary>
    public static event DelegateDefine.Delegate? OnLocatedGameController;

    /// <summary>Stores the controller (replacing any earlier one), then tells the listeners.</summary>
    public static void LocateGameController(IInGameController gameController)
    {
        _mGameController = gameController;
        var handlers = OnLocatedGameController;
        if (handlers is not null) handlers();
    }

    /// <summary>The last controller located; null before the first. It may belong to an unloaded stage scene.</summary>
    public static IInGameController? GetGameController() => _mGameController;
}
