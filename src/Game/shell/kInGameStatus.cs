namespace App.Core;

/// <summary>The status of one stage session.</summary>
public enum kInGameStatus
{
    /// <summary>Not started; the initial value.</summary>
    None = 0,
    /// <summary>Play is running and input is taken.</summary>
    Playing = 1,
    /// <summary>Play is running but input is not taken.</summary>
    CantTouchPlaying = 2,
    /// <summary>The player has succeeded; the clear effect plays.</summary>
    WillClear = 3,
    /// <summary>The stage is cleared; the result is final.</summary>
    Clear = 4,
    /// <summary>The player has failed; the failure effect plays.</summary>
    WillGameOver = 5,
    /// <summary>The stage is failed; the result is final.</summary>
    GameOver = 6,
    /// <summary>The stage is to be skipped and counted as passed.</summary>
    Skip = 7,
}
