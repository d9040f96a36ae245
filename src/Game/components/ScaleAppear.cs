using Engine;
using Engine.Tweening;

namespace App.Core;

/// <summary>Pops an object into view: a quick overshoot of its scale to 1.2, then settling at 1.</summary>
public static class ScaleAppear
{
    /// <summary>Scales <paramref name="t"/> uniformly to 1.2 in 0.2 s, then to 1 in 0.05 s (default ease), then calls
    /// <paramref name="callback"/>. Starts from the scale <paramref name="t"/> has (set it to 0 first to appear from
    /// nothing). The pop stops, without the callback, if the object is destroyed.</summary>
    public static void Execute(Transform t, Action? callback = null)
    {
        var seq = Tweens.Sequence()
            .SetTarget(t)
            .Append(t.TweenScale(1.2f, 0.2f))
            .Append(t.TweenScale(1f, 0.05f));
        if (callback is not null) seq.AppendCallback(callback);
    }

    /// <summary>The same pop for a user-interface element.</summary>
    public static void Execute(RectTransform t, Action? callback = null) => Execute((Transform)t, callback);
}
