using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a local-rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>Each Euler angle takes the short way round (at most 180° per axis) to the target orientation.</summary>
    Shortest,
    /// <summary>The Euler angles run from the current values to the given ones through every degree between
    /// (0 to 720 turns twice).</summary>
    Beyond360,
}

internal enum TweenKind : byte
{
    Float, Position, LocalPosition, LocalRotation, Scale, Jump, ShakePosition, ShakeRotation,
    GraphicAlpha, GroupAlpha, MaterialColor, Sequence,
}

internal enum TweenState : byte
{
    /// <summary>In the pool.</summary>
    Free,
    /// <summary>Made, not yet past its delay.</summary>
    Waiting,
    Running,
    Completed,
    Killed,
}

/// <summary>One step of a sequence: a nested tween or sequence, or a callback, at a time on the sequence's clock.</summary>
internal struct SequenceItem
{
    public double Start;
    public TweenNode? Tween;
    public Action? Callback;
    public bool Fired;
}

/// <summary>
/// The pooled state of one tween or sequence. Game code holds a <see cref="Tween"/> or <see cref="Sequence"/> handle,
/// which names a node and the generation it was made in; a node back in the pool has moved to the next generation,
/// so old handles go quiet instead of steering whatever tween the node serves next.
/// </summary>
internal sealed class TweenNode
{
    private const double Epsilon = 1e-5;

    public readonly TweenSystem System;
    public int Generation;
    public TweenState State;
    public TweenKind Kind;
    public bool Nested;
    public bool Paused;
    public bool Unscaled;
    public bool Started;
    public bool Snapping;
    public Ease Ease;
    public float Duration;
    public float Delay;

    // Clock: position on the tween's own timeline (delay included), and the world clocks read at the last advance.
    public double Position;
    public double LastScaled;
    public double LastUnscaled;

    // What is tweened.
    public EngineObject? Target;
    public Transform? Transform;
    public Graphic? Graphic;
    public CanvasGroup? Group;
    public Material? Material;
    public string? Property;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public bool HasFrom;
    public Vector4 From;
    public Vector4 To;
    public Quaternion BaseRotation;
    public RotateMode RotateMode;

    // Jump and shake settings.
    public float JumpHeight;
    public int Jumps;
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public bool FadeOut;
    public Vector3[] Points = new Vector3[16];   // a shake of up to 15 segments (vibrato × duration) fits without growing
    public int PointCount;

    // Sequence contents.
    public readonly List<SequenceItem> Items = new(8);   // room for the usual sequence, so a pooled node rarely grows it
    public double SequenceDuration;
    public double LastAddedStart;

    public Action? OnComplete;
    public Action? OnUpdate;

    public TweenNode(TweenSystem system) => System = system;

    public bool IsLive => State is TweenState.Waiting or TweenState.Running;

    /// <summary>Delay plus duration: the length of the tween's own timeline.</summary>
    public double FullDuration => Delay + (Kind == TweenKind.Sequence ? SequenceDuration : Duration);

    /// <summary>Moves the tween's clock to <paramref name="position"/> and applies it. Returns false once the tween has
    /// ended (completed or killed).</summary>
    public bool GoTo(double position)
    {
        if (!IsLive) return false;
        Position = position;
        if (Target is not null && !Target.IsAlive())
        {
            State = TweenState.Killed;
            return false;
        }
        if (position + Epsilon < Delay) return true;
        double t = position - Delay;
        double length = Kind == TweenKind.Sequence ? SequenceDuration : Duration;
        bool done = t + Epsilon >= length;
        if (!Started)
        {
            Started = true;
            State = TweenState.Running;
            if (!StartUp()) return false;
        }
        if (Kind == TweenKind.Sequence)
        {
            if (!EvaluateSequence(done ? length : t)) return false;
        }
        else
        {
            float p = done || length <= 0 ? 1f : (float)(t / length);
            if (!Apply(p)) return false;
        }
        if (OnUpdate is not null && !Invoke(OnUpdate)) return false;
        if (!IsLive) return false;
        if (!done) return true;
        State = TweenState.Completed;
        if (OnComplete is not null) Invoke(OnComplete);
        return false;
    }

    private bool Invoke(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            System.World.Log.Exception(ex, "Tween");
            State = TweenState.Killed;
            return false;
        }
    }

    // Start values are read when the tween first runs (after its delay, or when its sequence reaches it), so a tween
    // that follows another in a sequence starts where the first one ended.
    private bool StartUp()
    {
        try
        {
            switch (Kind)
            {
                case TweenKind.Float:
                    if (!HasFrom) From = new Vector4(Getter?.Invoke() ?? 0f, 0, 0, 0);
                    break;
                case TweenKind.Position:
                case TweenKind.Jump:
                    From = new Vector4(Transform!.Position, 0);
                    break;
                case TweenKind.LocalPosition:
                    From = new Vector4(Transform!.LocalPosition, 0);
                    break;
                case TweenKind.Scale:
                    From = new Vector4(Transform!.LocalScale, 0);
                    break;
                case TweenKind.LocalRotation:
                {
                    var from = Transform!.LocalEulerAngles;
                    var to = new Vector3(To.X, To.Y, To.Z);
                    var change = to - from;
                    if (RotateMode == RotateMode.Shortest)
                        change = new Vector3(ShortWay(change.X), ShortWay(change.Y), ShortWay(change.Z));
                    From = new Vector4(from, 0);
                    Strength = change;   // the change in degrees, kept beside the start
                    BaseRotation = QuaternionUtil.Euler(from + change);
                    break;
                }
                case TweenKind.ShakePosition:
                    From = new Vector4(Transform!.LocalPosition, 0);
                    MakeShakePoints();
                    break;
                case TweenKind.ShakeRotation:
                    BaseRotation = Transform!.LocalRotation;
                    From = new Vector4(Transform.LocalEulerAngles, 0);
                    MakeShakePoints();
                    break;
                case TweenKind.GraphicAlpha:
                    From = new Vector4(Graphic!.Color.a, 0, 0, 0);
                    break;
                case TweenKind.GroupAlpha:
                    From = new Vector4(Group!.Alpha, 0, 0, 0);
                    break;
                case TweenKind.MaterialColor:
                    From = Material!.GetColor(Property!).ToVector4();
                    break;
            }
            return true;
        }
        catch (Exception ex)
        {
            System.World.Log.Exception(ex, "Tween");
            State = TweenState.Killed;
            return false;
        }
    }

    private static float ShortWay(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    private bool Apply(float p)
    {
        try
        {
            float e = EaseCurves.Evaluate(Ease, p);
            switch (Kind)
            {
                case TweenKind.Float:
                    Setter?.Invoke(From.X + (To.X - From.X) * e);
                    break;
                case TweenKind.Position:
                    Transform!.Position = Snap(Lerp3(e));
                    break;
                case TweenKind.LocalPosition:
                    Transform!.LocalPosition = Snap(Lerp3(e));
                    break;
                case TweenKind.Scale:
                    Transform!.LocalScale = Lerp3(e);
                    break;
                case TweenKind.LocalRotation:
                    Transform!.LocalRotation = p >= 1f ? BaseRotation : QuaternionUtil.Euler(new Vector3(From.X, From.Y, From.Z) + Strength * e);
                    break;
                case TweenKind.Jump:
                {
                    var pos = Lerp3(e);
                    if (e > 0f && e < 1f && Jumps > 0)
                    {
                        float phase = e * Jumps;
                        phase -= MathF.Floor(phase);
                        pos.Y += 4f * JumpHeight * phase * (1f - phase);
                    }
                    Transform!.Position = Snap(pos);
                    break;
                }
                case TweenKind.ShakePosition:
                    Transform!.LocalPosition = p >= 1f ? new Vector3(From.X, From.Y, From.Z) : Snap(new Vector3(From.X, From.Y, From.Z) + ShakeOffset(e));
                    break;
                case TweenKind.ShakeRotation:
                    Transform!.LocalRotation = p >= 1f ? BaseRotation : QuaternionUtil.Euler(new Vector3(From.X, From.Y, From.Z) + ShakeOffset(e));
                    break;
                case TweenKind.GraphicAlpha:
                    Graphic!.Color = Graphic.Color.WithAlpha(From.X + (To.X - From.X) * e);
                    break;
                case TweenKind.GroupAlpha:
                    Group!.Alpha = From.X + (To.X - From.X) * e;
                    break;
                case TweenKind.MaterialColor:
                {
                    var c = From + (To - From) * e;
                    Material!.SetColor(Property!, new Color(c.X, c.Y, c.Z, c.W));
                    break;
                }
            }
            return true;
        }
        catch (Exception ex)
        {
            System.World.Log.Exception(ex, "Tween");
            State = TweenState.Killed;
            return false;
        }
    }

    private Vector3 Lerp3(float e) => new(From.X + (To.X - From.X) * e, From.Y + (To.Y - From.Y) * e, From.Z + (To.Z - From.Z) * e);

    private Vector3 Snap(Vector3 v) => Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    // ---- shake -----------------------------------------------------------------------------------------------

    // The shake runs through PointCount + 1 offsets at even intervals: none at the start, random ones between, none
    // at the end. Each offset points roughly away from the one before (turned by up to `Randomness` degrees from the
    // opposite direction), lies along the axes that have a strength, and is scaled by the strength per axis — and
    // with fade-out, by how much of the shake is left.
    private void MakeShakePoints()
    {
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(0, Vibrato) * Duration));
        if (Points.Length < segments + 1) Points = new Vector3[segments + 1];
        PointCount = segments + 1;
        var rng = System;
        var mask = new Vector3(Strength.X != 0 ? 1 : 0, Strength.Y != 0 ? 1 : 0, Strength.Z != 0 ? 1 : 0);
        float spread = Math.Clamp(Randomness, 0f, 180f) * MathEx.Deg2Rad;
        var dir = Masked(rng.RandomUnit(), mask);
        Points[0] = Vector3.Zero;
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                var axis = Vector3.Cross(dir, rng.RandomUnit());
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, Vector3.UnitZ);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
                float angle = (rng.NextFloat() * 2f - 1f) * spread;
                dir = Masked(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)), mask);
            }
            float scale = FadeOut ? 1f - (i - 1f) / (segments - 1f) : 1f;
            Points[i] = dir * Strength * scale;
        }
        Points[segments] = Vector3.Zero;
    }

    private static Vector3 Masked(Vector3 dir, Vector3 mask)
    {
        var d = dir * mask;
        if (d.LengthSquared() > 1e-8f) return Vector3.Normalize(d);
        // the random direction missed every axis that may move: take the first one that may
        if (mask.X != 0) return Vector3.UnitX;
        if (mask.Y != 0) return Vector3.UnitY;
        return mask.Z != 0 ? Vector3.UnitZ : Vector3.Zero;
    }

    private Vector3 ShakeOffset(float p)
    {
        int segments = PointCount - 1;
        if (segments <= 0) return Vector3.Zero;
        float x = Math.Clamp(p, 0f, 1f) * segments;
        int i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(Points[i], Points[i + 1], x - i);
    }

    // ---- sequence --------------------------------------------------------------------------------------------

    private bool EvaluateSequence(double t)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.Start > t + Epsilon) break;
            if (item.Tween is { } child)
            {
                if (child.IsLive) child.GoTo(t - item.Start);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                Items[i] = item;
                if (item.Callback is not null)
                {
                    try { item.Callback(); }
                    catch (Exception ex) { System.World.Log.Exception(ex, "Tween sequence callback"); }
                }
            }
            if (!IsLive) return false;   // a callback killed the sequence
        }
        return true;
    }

    /// <summary>Places a step on the sequence's clock after those that start no later (so equal times keep the order
    /// they were added in).</summary>
    public void AddItem(SequenceItem item)
    {
        int at = Items.Count;
        while (at > 0 && Items[at - 1].Start > item.Start) at--;
        Items.Insert(at, item);
        double end = item.Start + (item.Tween?.FullDuration ?? 0);
        if (end > SequenceDuration) SequenceDuration = end;
        if (item.Tween is not null || item.Callback is not null) LastAddedStart = item.Start;
    }

    /// <summary>Ends the tween now, jumping to its end first when <paramref name="complete"/> (end values set, remaining
    /// callbacks and the completion callback called).</summary>
    public void Kill(bool complete)
    {
        if (!IsLive) return;
        if (complete) GoTo(FullDuration);
        if (IsLive) State = TweenState.Killed;
        if (Kind == TweenKind.Sequence)
            foreach (var item in Items)
                if (item.Tween is { IsLive: true } child) child.State = TweenState.Killed;
    }

    /// <summary>Clears every reference and moves to the next generation, ready for the pool.</summary>
    public void Reset()
    {
        Generation++;
        State = TweenState.Free;
        Nested = Paused = Unscaled = Started = Snapping = HasFrom = FadeOut = false;
        Ease = Ease.Unset;
        Duration = Delay = 0;
        Position = 0;
        Target = null;
        Transform = null;
        Graphic = null;
        Group = null;
        Material = null;
        Property = null;
        Getter = null;
        Setter = null;
        From = To = default;
        BaseRotation = Quaternion.Identity;
        RotateMode = RotateMode.Shortest;
        JumpHeight = 0;
        Jumps = 0;
        Strength = default;
        Vibrato = 0;
        Randomness = 0;
        PointCount = 0;
        Items.Clear();
        SequenceDuration = 0;
        LastAddedStart = 0;
        OnComplete = null;
        OnUpdate = null;
    }
}
