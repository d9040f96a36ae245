using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight from key to key.</summary>
    Linear,
    /// <summary>A smooth curve through the keys (flat at the first and last key).</summary>
    Smooth,
    /// <summary>Each key's value holds until the next key.</summary>
    Constant,
}

/// <summary>
/// An animation clip, read from a ".clip.yaml" file (or built in code): keyed local position, rotation (Euler
/// degrees), scale, active flag and material colour of objects named by their path below the animated object
/// ("" for the object itself), and events that call operations on the animated object's components at given times.
/// </summary>
/// <remarks>A clip is read once, when it is first played; a clip built in code and changed afterwards calls
/// <see cref="MarkChanged"/>.</remarks>
public sealed class AnimationClipAsset : Asset, IContentRecord
{
    private static readonly ConditionalWeakTable<AnimationClipAsset, CompiledClip> Compiled = new();

    /// <summary>Length in seconds; 0 takes the time of the last key.</summary>
    public float Length { get; set; }

    /// <summary>Starts again at its beginning when it reaches its end (otherwise it holds its last pose).</summary>
    public bool Loop { get; set; }

    /// <summary>The animated values, one entry per animated object.</summary>
    public List<ClipCurve> Curves { get; set; } = new();

    /// <summary>Calls made when the playhead passes their time, once per pass.</summary>
    public List<AnimationEvent> Events { get; set; } = new();

    /// <summary>The curve entry of <paramref name="path"/>, added when there is none (for clips built in code).</summary>
    public ClipCurve Curve(string path)
    {
        foreach (var c in Curves)
            if (c.Path == path) return c;
        var curve = new ClipCurve { Path = path };
        Curves.Add(curve);
        return curve;
    }

    /// <summary>Forgets what was read from the clip, so the next play reads its curves again.</summary>
    public void MarkChanged() => Compiled.Remove(this);

    internal CompiledClip GetCompiled() => Compiled.GetValue(this, static c => new CompiledClip(c));

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(Length >= 0f)) check.Fail(nameof(Length), FormattableString.Invariant($"the length is {Length}; it cannot be negative"));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Curves)
        {
            if (c is null) { check.Fail(nameof(Curves), "an entry is empty"); continue; }
            if (!seen.Add(c.Path)) check.Fail(nameof(Curves), $"the path '{c.Path}' has two entries; put its keys in one");
            if (c.KeyCount == 0) check.Fail(nameof(Curves), $"the entry of '{c.Path}' has no keys (Position, Rotation, Scale, Active or Color)");
            foreach (var t in c.KeyTimes)
            {
                if (!(t >= 0f)) check.Fail(nameof(Curves), FormattableString.Invariant($"'{c.Path}' has a key at {t} s; keys start at 0"));
                else if (Length > 0f && t > Length + 1e-4f)
                    check.Fail(nameof(Curves), FormattableString.Invariant($"'{c.Path}' has a key at {t} s, after the clip's end at {Length} s"));
            }
        }
        foreach (var e in Events)
            if (e is not null && Length > 0f && e.Time > Length + 1e-4f)
                check.Fail(nameof(Events), FormattableString.Invariant($"the event {e.Method} at {e.Time} s comes after the clip's end at {Length} s"));
    }
}

/// <summary>The keys of one animated object of a clip: each table maps a time in seconds to the value there.</summary>
public sealed class ClipCurve
{
    /// <summary>Path of names below the animated object ("Hips/Spine"); "" is the object itself.</summary>
    public string Path { get; set; } = "";

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;

    /// <summary>Local position by time.</summary>
    public Dictionary<float, Vector3>? Position { get; set; }

    /// <summary>Local rotation by time, as Euler degrees (z, then x, then y); values between keys go through every
    /// degree between them, so a key of 360 after one of 0 turns a full circle.</summary>
    public Dictionary<float, Vector3>? Rotation { get; set; }

    /// <summary>Local scale by time.</summary>
    public Dictionary<float, Vector3>? Scale { get; set; }

    /// <summary>The object's own active flag by time (each key holds until the next).</summary>
    public Dictionary<float, bool>? Active { get; set; }

    /// <summary>A colour of the material of the object's renderer, by time.</summary>
    public Dictionary<float, Color>? Color { get; set; }

    /// <summary>Which colour <see cref="Color"/> animates ("_Color", the main colour, unless named).</summary>
    public string ColorProperty { get; set; } = "_Color";

    internal int KeyCount => (Position?.Count ?? 0) + (Rotation?.Count ?? 0) + (Scale?.Count ?? 0) + (Active?.Count ?? 0) + (Color?.Count ?? 0);

    internal IEnumerable<float> KeyTimes =>
        (Position?.Keys ?? Enumerable.Empty<float>()).Concat(Rotation?.Keys ?? Enumerable.Empty<float>())
        .Concat(Scale?.Keys ?? Enumerable.Empty<float>()).Concat(Active?.Keys ?? Enumerable.Empty<float>())
        .Concat(Color?.Keys ?? Enumerable.Empty<float>());
}

/// <summary>A call a clip makes when its playhead passes <see cref="TimedCall.Time"/>: every behaviour of the animated
/// object with a public operation of that name (taking the argument given, or none) is called.</summary>
public sealed class AnimationEvent : TimedCall
{
}

/// <summary>What a clip animates on an object.</summary>
internal enum ClipChannel : byte { Position, Rotation, Scale, Active, Color }

/// <summary>A clip read into arrays for sampling.</summary>
internal sealed class CompiledClip
{
    public CompiledClip(AnimationClipAsset clip)
    {
        var curves = new List<CompiledCurve>();
        float last = 0f;
        foreach (var c in clip.Curves)
        {
            if (c is null) continue;
            Add(curves, c, ClipChannel.Position, c.Position, v => new Vector4(v, 0));
            Add(curves, c, ClipChannel.Rotation, c.Rotation, v => new Vector4(v, 0));
            Add(curves, c, ClipChannel.Scale, c.Scale, v => new Vector4(v, 0));
            Add(curves, c, ClipChannel.Active, c.Active, v => new Vector4(v ? 1 : 0, 0, 0, 0));
            Add(curves, c, ClipChannel.Color, c.Color, v => new Vector4(v.r, v.g, v.b, v.a));
        }
        foreach (var cc in curves) last = MathF.Max(last, cc.Times[^1]);
        Curves = curves.ToArray();
        Length = clip.Length > 0f ? clip.Length : last;
        Loop = clip.Loop;
        Events = clip.Events.Where(e => e is not null).OrderBy(e => e.Time).ToArray();
    }

    public CompiledCurve[] Curves { get; }

    public float Length { get; }

    public bool Loop { get; }

    public AnimationEvent[] Events { get; }

    /// <summary>Clip time for a time since the clip started: wrapped when looping, held at the ends otherwise.</summary>
    public float LocalTime(double time)
    {
        if (Length <= 0f) return 0f;
        if (Loop)
        {
            double r = time % Length;
            if (r < 0) r += Length;
            return (float)r;
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    /// <summary>Adds to <paramref name="into"/> the events the playhead passes going from <paramref name="from"/> to
    /// <paramref name="to"/> (times since the clip started; a looping clip passes its events once per loop).
    /// <paramref name="inclusiveStart"/> counts an event exactly at <paramref name="from"/> (the first frame of a play).</summary>
    public void EventsBetween(double from, double to, bool inclusiveStart, List<AnimationEvent> into)
    {
        if (Events.Length == 0 || to < from) return;
        double length = Length;
        if (!Loop || length <= 0)
        {
            Collect(from, length > 0 ? Math.Min(to, length) : to, inclusiveStart, into);
            return;
        }
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor(to / length);
        for (long k = Math.Max(first, last - 100); k <= last; k++)
            Collect(Math.Max(from, k * length) - k * length, Math.Min(to, (k + 1) * length) - k * length, inclusiveStart || k > first, into);
    }

    private void Collect(double from, double to, bool inclusive, List<AnimationEvent> into)
    {
        foreach (var e in Events)
            if ((inclusive ? e.Time >= from : e.Time > from) && e.Time <= to) into.Add(e);
    }

    private static void Add<T>(List<CompiledCurve> list, ClipCurve c, ClipChannel channel, Dictionary<float, T>? keys, Func<T, Vector4> convert)
    {
        if (keys is null || keys.Count == 0) return;
        var ordered = keys.OrderBy(k => k.Key).ToArray();
        var interp = channel == ClipChannel.Active ? CurveInterpolation.Constant : c.Interpolation;
        list.Add(new CompiledCurve(c.Path, channel, channel == ClipChannel.Color ? c.ColorProperty : "", interp,
            ordered.Select(k => k.Key).ToArray(), ordered.Select(k => convert(k.Value)).ToArray()));
    }
}

/// <summary>One channel of one object: key times and values, with tangents for smooth curves.</summary>
internal sealed class CompiledCurve
{
    private readonly Vector4[] _tangents;

    public CompiledCurve(string path, ClipChannel channel, string property, CurveInterpolation interpolation, float[] times, Vector4[] values)
    {
        Path = path;
        Channel = channel;
        Property = property;
        Interpolation = interpolation;
        Times = times;
        Values = values;
        _tangents = new Vector4[times.Length];
        if (interpolation != CurveInterpolation.Smooth) return;
        // Catmull-Rom slopes inside, flat at both ends.
        for (int i = 1; i < times.Length - 1; i++)
        {
            float dt = times[i + 1] - times[i - 1];
            _tangents[i] = dt > 0f ? (values[i + 1] - values[i - 1]) / dt : Vector4.Zero;
        }
    }

    public string Path { get; }

    public ClipChannel Channel { get; }

    public string Property { get; }

    public CurveInterpolation Interpolation { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float t0 = times[lo], t1 = times[hi], span = t1 - t0;
        if (span <= 0f || Interpolation == CurveInterpolation.Constant) return Values[lo];
        float u = (t - t0) / span;
        if (Interpolation == CurveInterpolation.Linear) return Vector4.Lerp(Values[lo], Values[hi], u);
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * Values[lo] + h10 * span * _tangents[lo] + h01 * Values[hi] + h11 * span * _tangents[hi];
    }
}
