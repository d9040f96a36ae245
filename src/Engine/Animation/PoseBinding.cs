using System.Numerics;

namespace Engine;

/// <summary>
/// The animated values of one animated object: one slot per (object below it, channel) that any of its clips
/// animates, with the value the slot had when it was first bound (its resting value). Clips are sampled into poses of
/// slots; a pose is written back to the objects.
/// </summary>
internal sealed class PoseBinding
{
    private readonly Transform _root;
    private readonly Dictionary<(string Path, ClipChannel Channel, string Property), int> _index = new();
    private readonly Dictionary<CompiledClip, int[]> _clipSlots = new(ReferenceEqualityComparer.Instance);
    private Slot[] _slots = new Slot[8];

    public PoseBinding(Transform root) => _root = root;

    public int Count { get; private set; }

    public ClipChannel ChannelOf(int slot) => _slots[slot].Channel;

    public Vector4 Default(int slot) => _slots[slot].Default;

    /// <summary>The slot of each curve of <paramref name="clip"/> (−1 where the object is not there).</summary>
    public int[] SlotsOf(CompiledClip clip)
    {
        if (_clipSlots.TryGetValue(clip, out var slots)) return slots;
        slots = new int[clip.Curves.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = Bind(clip.Curves[i]);
        _clipSlots[clip] = slots;
        return slots;
    }

    private int Bind(CompiledCurve curve)
    {
        var key = (curve.Path, curve.Channel, curve.Property);
        if (_index.TryGetValue(key, out var slot)) return slot;
        var t = curve.Path.Length == 0 ? _root : _root.Find(curve.Path);
        if (t is null) { _index[key] = -1; return -1; }
        var s = new Slot { Transform = t, Channel = curve.Channel, Property = curve.Property };
        if (curve.Channel == ClipChannel.Color)
        {
            s.Renderer = t.SceneObject.GetComponent<Renderer>();
            if (s.Renderer is null) { _index[key] = -1; return -1; }
        }
        s.Default = Read(s);
        if (Count == _slots.Length) Array.Resize(ref _slots, Count * 2);
        _slots[Count] = s;
        _index[key] = Count;
        return Count++;
    }

    private static Vector4 Read(in Slot s) => s.Channel switch
    {
        ClipChannel.Position => new Vector4(s.Transform!.LocalPosition, 0),
        ClipChannel.Rotation => Quat(s.Transform!.LocalRotation),
        ClipChannel.Scale => new Vector4(s.Transform!.LocalScale, 0),
        ClipChannel.Active => new Vector4(s.Transform!.SceneObject.ActiveSelf ? 1 : 0, 0, 0, 0),
        _ => Col(s.Renderer!.SharedMaterial?.GetColor(s.Property) ?? Color.White),
    };

    public static Vector4 Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 Col(Color c) => new(c.r, c.g, c.b, c.a);

    /// <summary>Samples <paramref name="clip"/> at clip time <paramref name="localTime"/> into <paramref name="pose"/>.</summary>
    public void Sample(CompiledClip clip, float localTime, Pose pose)
    {
        var slots = SlotsOf(clip);
        pose.Ensure(Count);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            int slot = slots[i];
            if (slot < 0) continue;
            var v = curves[i].Sample(localTime);
            if (curves[i].Channel == ClipChannel.Rotation) v = Quat(QuaternionUtil.Euler(v.X, v.Y, v.Z));
            pose.Values[slot] = v;
            pose.Written[slot] = true;
        }
    }

    /// <summary>The value of <paramref name="slot"/> in <paramref name="pose"/>, or its resting value when the pose
    /// does not animate it.</summary>
    public Vector4 ValueOr(Pose pose, int slot) => slot < pose.Written.Length && pose.Written[slot] ? pose.Values[slot] : _slots[slot].Default;

    /// <summary><paramref name="into"/> = <paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="w"/>;
    /// a slot either animates takes its resting value in the other.</summary>
    public void Blend(Pose a, Pose b, float w, Pose into)
    {
        into.Ensure(Count);
        for (int i = 0; i < Count; i++)
        {
            bool wa = i < a.Written.Length && a.Written[i], wb = i < b.Written.Length && b.Written[i];
            if (!wa && !wb) { into.Written[i] = false; continue; }
            into.Values[i] = Mix(_slots[i].Channel, ValueOr(a, i), ValueOr(b, i), w);
            into.Written[i] = true;
        }
    }

    public static Vector4 Mix(ClipChannel channel, Vector4 a, Vector4 b, float w)
    {
        if (w <= 0f) return a;
        if (w >= 1f) return b;
        switch (channel)
        {
            case ClipChannel.Rotation:
                if (Vector4.Dot(a, b) < 0f) b = -b;
                var q = Vector4.Lerp(a, b, w);
                float len = q.Length();
                return len > 1e-8f ? q / len : new Vector4(0, 0, 0, 1);
            case ClipChannel.Active:
                return w < 0.5f ? a : b;
            default:
                return Vector4.Lerp(a, b, w);
        }
    }

    /// <summary>Writes every slot: the pose's value, or the resting value where the pose has none.</summary>
    public void Apply(Pose pose, bool restUnwritten)
    {
        for (int i = 0; i < Count; i++)
        {
            bool written = i < pose.Written.Length && pose.Written[i];
            if (!written && !restUnwritten) continue;
            Write(ref _slots[i], written ? pose.Values[i] : _slots[i].Default);
        }
    }

    private static void Write(ref Slot s, Vector4 v)
    {
        var t = s.Transform!;
        if (!t.IsAlive) return;
        switch (s.Channel)
        {
            case ClipChannel.Position:
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalPosition != p) t.LocalPosition = p;
                    break;
                }
            case ClipChannel.Rotation:
                {
                    var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                    if (t.LocalRotation != q) t.LocalRotation = q;
                    break;
                }
            case ClipChannel.Scale:
                {
                    var sc = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != sc) t.LocalScale = sc;
                    break;
                }
            case ClipChannel.Active:
                t.SceneObject.SetActive(v.X >= 0.5f);
                break;
            case ClipChannel.Color:
                if (s.LastColor == v && s.HasColor) break;
                s.LastColor = v;
                s.HasColor = true;
                if (s.Renderer.IsAlive()) s.Renderer!.Material?.SetColor(s.Property, new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    private struct Slot
    {
        public Transform? Transform;
        public Renderer? Renderer;
        public ClipChannel Channel;
        public string Property;
        public Vector4 Default;
        public Vector4 LastColor;
        public bool HasColor;
    }
}

/// <summary>Values for the slots of a <see cref="PoseBinding"/>, with which of them are set.</summary>
internal sealed class Pose
{
    public Vector4[] Values = Array.Empty<Vector4>();
    public bool[] Written = Array.Empty<bool>();

    public void Ensure(int count)
    {
        if (Values.Length >= count) return;
        int n = Math.Max(count, Values.Length * 2);
        Array.Resize(ref Values, n);
        Array.Resize(ref Written, n);
    }

    public void Clear() => Array.Clear(Written);
}
