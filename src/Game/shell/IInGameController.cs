using R3;

namespace App.Core;

/// <summary>What the game manager sees of a stage controller.</summary>
public interface IInGameController
{
    /// <summary>The session status; a subscriber gets the current value at once, then each change.</summary>
    ReadOnlyReactiveProperty<kInGameStatus> ObservableStatus { get; }

    /// <summary>The stage's progress from 0 to 1 (the in-play progress bar).</summary>
    ReadOnlyReactiveProperty<float> ObservableProgress { get; }

    /// <summary>Whether the controller can reset the running stage itself.</summary>
    bool CanReset { get; }

    /// <summary>The coins a clear of this stage is worth.</summary>
    int EarnCoin { get; }

    /// <summary>Sets the stage up for the lineup's stage number; called once per loaded stage scene, before play.</summary>
    void Prepare(int stageNo);

    void PlayStart();

    /// <summary>Resets the running stage in place; called only when <see cref="CanReset"/> is true.</summary>
    void Reset();

    /// <summary>Debug command: fail the stage now.</summary>
    void GameOverForce_Debug();
}

/// <summary>The game manager's result operations.</summary>
public interface IGameManager
{
    void Clear();

    void GameOver();
}
