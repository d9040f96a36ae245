using System.Numerics;
using Engine;
using Engine.Tweening;

namespace App.Rilo;

/// <summary>
/// The pop every appearing thing makes: uniform scale to 1.2 in 0.2 s, then to 1 in 0.05 s, with the tweening
/// library's default ease, then an optional callback. A tween on a destroyed target stops quietly.
/// </summary>
public static class Pop
{
    public const float UpDuration = 0.2f;
    public const float DownDuration = 0.05f;
    public const float Peak = 1.2f;

    public static Sequence Run(Transform target, Action? callback = null)
    {
        var seq = Tweens.Sequence()
            .SetTarget(target)
            .Append(target.TweenScale(Peak, UpDuration))
            .Append(target.TweenScale(1f, DownDuration));
        if (callback is not null) seq.AppendCallback(callback);
        return seq;
    }
}

/// <summary>Pops its object in each time it is shown (speech bubbles, signs, result marks).</summary>
public sealed class PopOnShow : Behaviour
{
    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Pop.Run(Transform);
    }
}
