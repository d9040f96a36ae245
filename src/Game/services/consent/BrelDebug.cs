namespace BrelCore;

/// <summary>The privacy kit's debug switch; off in this game.</summary>
public static class BrelDebug
{
    public static bool IsDebug() => _IsBrelDebug();

    public static bool _IsBrelDebug() => false;
}
