using System.Numerics;
using Engine;
using Engine.Tweening;

namespace App.Core;

/// <summary>Shakes an object's position for half a second.</summary>
public static class Shaker
{
    /// <summary>Shakes <paramref name="t"/> in the x–y plane: 0.5 s, reach <paramref name="strong"/> on x and y,
    /// vibrato 10, randomness 90, no snapping, fading out; then calls <paramref name="callback"/>.</summary>
    public static void Execute(Transform t, float strong = 0.3f, Action? callback = null) =>
        Shake(t, new Vector3(strong, strong, 0), callback);

    /// <summary>The same shake in the x–z plane: the height is kept.</summary>
    public static void ExecuteFixY(Transform t, float strong = 0.3f, Action? callback = null) =>
        Shake(t, new Vector3(strong, 0, strong), callback);

    private static void Shake(Transform t, Vector3 strength, Action? callback)
    {
        var tween = t.TweenShakePosition(0.5f, strength, 10, 90f, false, true);
        if (callback is not null) tween.OnComplete(callback);
    }
}
