using System.Numerics;

namespace Engine.Tweening;

/// <summary>The tweens of the current world: sequences, float tweens, the default ease, killing by target.</summary>
public static class Tweens
{
    private static TweenSystem System => World.Current.GetTweens();

    /// <summary>The ease given to tweens made without one (out-quad unless changed). Read when a tween is made.</summary>
    public static Ease DefaultEase { get => System.DefaultEase; set => System.DefaultEase = value; }

    /// <summary>An empty sequence, playing at once: fill it in this frame.</summary>
    public static Sequence Sequence() => new(System.Make(TweenKind.Sequence, 0, null));

    /// <summary>Tweens a float from the value <paramref name="getter"/> gives when the tween starts to
    /// <paramref name="end"/>, handing each new value to <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var n = System.Make(TweenKind.Float, duration, null);
        n.Getter = getter;
        n.Setter = setter;
        n.To = new Vector4(end, 0, 0, 0);
        return new Tween(n);
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each new value to
    /// <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var n = System.Make(TweenKind.Float, duration, null);
        n.Setter = onValue;
        n.HasFrom = true;
        n.From = new Vector4(from, 0, 0, 0);
        n.To = new Vector4(to, 0, 0, 0);
        return new Tween(n);
    }

    /// <summary>Kills the tweens tied to <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Tweens and sequences running at the top level.</summary>
    public static int ActiveCount => System.ActiveCount;
}

/// <summary>Tweens of transforms, user-interface opacity and material colours. Each plays at once and is tied to the
/// object it moves: destroying that object stops the tween quietly.</summary>
public static class TweenExtensions
{
    private static Tween Make(TweenKind kind, Transform t, Vector3 end, float duration, bool snapping = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        var n = t.World.GetTweens().Make(kind, duration, t);
        n.Transform = t;
        n.To = new Vector4(end, 0);
        n.Snapping = snapping;
        return new Tween(n);
    }

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Make(TweenKind.Position, t, end, duration, snapping);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Make(TweenKind.LocalPosition, t, end, duration, snapping);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endEuler"/> (degrees), the shortest way or
    /// through every degree between.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tween = Make(TweenKind.LocalRotation, t, endEuler, duration);
        tween.Node!.RotateMode = mode;
        return tween;
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => Make(TweenKind.Scale, t, end, duration);

    /// <summary>Scales the local scale to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => Make(TweenKind.Scale, t, new Vector3(end), duration);

    /// <summary>Moves the world position to <paramref name="end"/> in <paramref name="jumps"/> hops, each rising
    /// <paramref name="height"/> above the straight line.</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float height, int jumps, float duration, bool snapping = false)
    {
        var tween = Make(TweenKind.Jump, t, end, duration, snapping);
        tween.Node!.JumpHeight = height;
        tween.Node.Jumps = Math.Max(1, jumps);
        return tween;
    }

    /// <summary>Shakes the local position about where it is for <paramref name="duration"/> seconds and puts it back:
    /// <paramref name="strength"/> is the reach per axis (0 keeps that axis still), <paramref name="vibrato"/> the
    /// shakes per second, <paramref name="randomness"/> (0..180 degrees) how far each shake strays from straight back,
    /// <paramref name="fadeOut"/> makes the shakes die down. Linear unless an ease is set.</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var tween = Make(TweenKind.ShakePosition, t, Vector3.Zero, duration, snapping);
        SetShake(tween.Node!, strength, vibrato, randomness, fadeOut);
        return tween;
    }

    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation about how it stands and puts it back; <paramref name="strength"/> is in
    /// degrees per Euler axis. The other settings as for <see cref="TweenShakePosition(Transform, float, Vector3, int, float, bool, bool)"/>.</summary>
    public static Tween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var tween = Make(TweenKind.ShakeRotation, t, Vector3.Zero, duration);
        SetShake(tween.Node!, strength, vibrato, randomness, fadeOut);
        return tween;
    }

    private static void SetShake(TweenNode n, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        n.Strength = strength;
        n.Vibrato = vibrato;
        n.Randomness = randomness;
        n.FadeOut = fadeOut;
    }

    /// <summary>Fades the opacity of an image's (or label's) colour to <paramref name="alpha"/>.</summary>
    public static Tween TweenFade(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var n = graphic.World.GetTweens().Make(TweenKind.GraphicAlpha, duration, graphic);
        n.Graphic = graphic;
        n.To = new Vector4(alpha, 0, 0, 0);
        return new Tween(n);
    }

    /// <summary>Fades a canvas group's opacity to <paramref name="alpha"/>.</summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        var n = group.World.GetTweens().Make(TweenKind.GroupAlpha, duration, group);
        n.Group = group;
        n.To = new Vector4(alpha, 0, 0, 0);
        return new Tween(n);
    }

    /// <summary>Tweens a colour property of a material ("_Color", the main colour, by default). A material is an asset,
    /// not a scene object: tie the tween to its renderer with <see cref="Tween.SetTarget"/> so it stops with it.</summary>
    public static Tween TweenColor(this Material material, Color end, float duration, string property = "_Color")
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentException.ThrowIfNullOrEmpty(property);
        var n = World.Current.GetTweens().Make(TweenKind.MaterialColor, duration, null);
        n.Material = material;
        n.Property = property;
        n.To = end.ToVector4();
        return new Tween(n);
    }
}
