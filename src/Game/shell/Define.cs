using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>Game-wide constants.</summary>
public static class Define
{
    /// <summary>The coins a cleared stage is worth by default.</summary>
    public const int ClearCoin = 10;
}

/// <summary>
/// Callback lists shared by the screens, the mini-games and the game manager. Handlers are called in the order
/// added; a raiser checks for an empty list and then does nothing (<c>list?.Invoke()</c>).
/// </summary>
public static class DelegateDefine
{
    public delegate void Delegate();

    public delegate void DelegateWithInt(int i);

    public delegate void DelegateWithString(string str);

    public delegate void DelegateWithBool(bool flg);

    public delegate void DelegateWithVector3(Vector3 v);

    public delegate void DelegateWithSceneObject(SceneObject obj);
}
