/*
 * Steps an animator controller's layered state machines and combines their clips into one pose.
 * The controller asset is turned into a ControllerRuntime on first need, which holds the parameter
 * values, layers, states and transitions; assigning another controller drops it and everything set
 * on it. Evaluate first advances the layers, which moves time, fires clip events and takes
 * transitions, then samples them and lays the later layers over the first. Clip events run in the
 * middle of that step and may call back into the animator, so liveness, the runtime and the
 * layer's transition are checked again afterwards. The inverse-kinematics methods only store
 * goals, which a later pass of the frame reads.
 */
using System.Numerics;

namespace Engine;

/// <summary>In which time an animator plays.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What an animator says about the state a layer is in (or going to).</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        ShortNameHash = Animator.StringToHash(name);
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the state's name.</summary>
    public int ShortNameHash { get; }

    /// <summary>Time in the state in lengths of its clip: 0.5 halfway through the first pass, 2.25 a quarter into the third.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>
    /// A default info, given for a missing layer or when there is no state, has a null name and so
    /// matches no real state name.
    /// </summary>
    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} at {NormalizedTime:0.###}";
}

/// <summary>
/// Plays an animator controller on its object: keeps the controller's parameters, moves each layer between its
/// states by their transitions, plays the states' clips on the objects below (cross-fading the poses during a
/// transition, each later layer overriding by its weight) and calls the clips' events on this object's components.
/// Evaluated once per frame after the per-frame steps; a disabled animator leaves the pose as it is. With a
/// <see cref="HumanoidRig"/> beside it, behaviours on its object that implement <see cref="IAnimatorIK"/> set hand,
/// foot and look-at goals in the inverse-kinematics pass that follows.
/// </summary>
public class Animator : Behaviour
{
    static Animator() => ComponentRegistry.DriveWith<Animator>(static w => { w.GetAnimation(); w.GetInverseKinematics(); });

    private AnimatorControllerAsset? _controller;
    /// <summary>
    /// Null until first needed and again after a change of controller; reach it through Runtime(),
    /// which builds it.
    /// </summary>
    private ControllerRuntime? _runtime;
    /// <summary>
    /// Made once for this object and kept when the controller changes; the next runtime binds its
    /// clips to the same one.
    /// </summary>
    private PoseBinding? _binding;
    private readonly Pose _final = new();
    private readonly List<AnimationEvent> _events = new();
    private HashSet<string>? _warned;
    internal readonly IKGoals Goals = new();

    /// <summary>The controller played; changing it starts the new one from its default states.</summary>
    public AnimatorControllerAsset? Controller
    {
        get => _controller;
        set
        {
            // Assigning the controller already in use keeps its parameters and states; only a
            // different one starts over.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            // Parameter values, set triggers and layer weights live in the runtime and go with it.
            // An Evaluate in progress notices the changed reference and stops before posing.
            _runtime = null;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>The humanoid rig on this object, if any.</summary>
    public HumanoidRig? Rig => GetComponent<HumanoidRig>();

    /// <summary>The object of a humanoid bone, or null without a rig or bone.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => Rig?.GetBone(bone);

    /// <summary>A stable number for a state or parameter name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a with one step per UTF-16 char, used because string.GetHashCode differs
        // between processes. The multiplication must wrap, and a result above int.MaxValue turns
        // negative: "a" gives 3826002220, returned as -468965076.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------------------

    public int ParameterCount => Runtime()?.Parameters.Length ?? 0;

    public bool HasParameter(string name) => Runtime()?.Find(name) is >= 0;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public void SetBool(int hash, bool value) => Set(hash, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public void SetFloat(int hash, float value) => Set(hash, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public void SetInteger(int hash, int value) => Set(hash, AnimatorParameterType.Int, value);

    /// <summary>
    /// Values are stored as floats, so whole numbers beyond 16777216 lose precision: 16777217 reads
    /// back as 16777216.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Sets a trigger: it stays set until a transition that uses it is taken, or until it is reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void SetTrigger(int hash) => Set(hash, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        var rt = Runtime();
        if (rt is null) { Warn(name, $"Animator on '{Name}' has no controller; parameter '{name}' not set"); return; }
        Set(rt, rt.Find(name), name, type, value);
    }

    private void Set(int hash, AnimatorParameterType type, float value)
    {
        var rt = Runtime();
        // Without a controller the call by hash is dropped silently, while the call by name logs a
        // message.
        if (rt is null) return;
        Set(rt, rt.Find(hash), $"#{hash}", type, value);
    }

    private void Set(ControllerRuntime rt, int index, string name, AnimatorParameterType type, float value)
    {
        if (index < 0) { Warn(name, $"Animator on '{Name}': there is no parameter '{name}'"); return; }
        // Must be a ref: ParameterValue is a struct, and writing to a copy would leave the array
        // unchanged.
        ref var p = ref rt.Parameters[index];
        // A setter of the wrong type changes nothing, so SetBool on a float parameter leaves its
        // value as it was.
        if (p.Type != type) { Warn(name, $"Animator on '{Name}': '{name}' is a {p.Type.ToString().ToLowerInvariant()} parameter, not a {type.ToString().ToLowerInvariant()}"); return; }
        p.Value = type == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var rt = Runtime();
        int i = rt?.Find(name) ?? -1;
        // A missing controller and an unknown name both read as 0, with no message.
        if (i < 0) return 0;
        return rt!.Parameters[i].Value;
    }

    /// <summary>
    /// Logs once per key for the life of this animator, so a call repeated every frame does not
    /// flood the log. Another message under the same key is not logged either, even after a change
    /// of controller.
    /// </summary>
    private void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) World.Log.Diagnostic(message);
    }

    // ---- states ----------------------------------------------------------------------------------------------

    public int LayerCount => Runtime()?.Layers.Length ?? 0;

    /// <summary>
    /// The cast to uint rejects both ends with one comparison: layer -1 becomes 4294967295, which
    /// is never below the layer count.
    /// </summary>
    public float GetLayerWeight(int layer) => Runtime() is { } rt && (uint)layer < (uint)rt.Layers.Length ? rt.Layers[layer].Weight : 0f;

    /// <summary>
    /// A weight given to layer 0 is stored and can be read back, but Evaluate takes the first layer
    /// in full whatever it is.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Runtime() is { } rt && (uint)layer < (uint)rt.Layers.Length) rt.Layers[layer].Weight = MathEx.Clamp01(weight);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l is null ? default : l.Info(l.Current, l.Time);
    }

    /// <summary>The state a transition is going to; a default info when there is no transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l is null || l.Next < 0 ? default : l.Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer) is { Next: >= 0 };

    /// <summary>Goes to <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => CrossFade(stateName, 0f, layer, normalizedTime);

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        var l = Layer(layer);
        // The "play:" prefix keeps this key apart from a parameter of the same name, so each gets
        // its own message.
        if (l is null) { Warn("play:" + stateName, $"Animator on '{Name}' has no layer {layer} to play '{stateName}' in"); return; }
        int s = l.FindState(stateName);
        if (s < 0) { Warn("play:" + stateName, $"Animator on '{Name}': there is no state '{stateName}' in layer {layer}"); return; }
        l.Begin(s, duration, normalizedTime);
    }

    /// <summary>Something a routine can wait on: done once the layer has entered <paramref name="stateName"/> and then
    /// either played it through once (normalised time 1) or left it.</summary>
    public IWaitable WaitForState(string stateName, int layer = 0) => new StateWait(this, layer, stateName);

    private LayerRuntime? Layer(int layer) => Runtime() is { } rt && (uint)layer < (uint)rt.Layers.Length ? rt.Layers[layer] : null;

    /// <summary>
    /// Builds the runtime at the first call that needs it, so parameters can be set before the
    /// first Evaluate. Returns null only while no controller is assigned.
    /// </summary>
    private ControllerRuntime? Runtime()
    {
        if (_runtime is not null || _controller is null) return _runtime;
        _binding ??= new PoseBinding(Transform);
        _runtime = new ControllerRuntime(_controller, _binding);
        // Sized after the runtime is built, because binding the clips of its states decides how
        // many slots there are.
        _final.Ensure(_binding.Count);
        return _runtime;
    }

    // ---- inverse kinematics ------------------------------------------------------------------------------------

    /// <summary>Where a hand or foot should reach in this frame's inverse-kinematics pass (world space).</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => Goals.Limb(goal).Position = position;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => Goals.Limb(goal).Rotation = rotation;

    /// <summary>0 keeps the animated limb, 1 reaches the goal fully.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => Goals.Limb(goal).PositionWeight = weight;

    /// <summary>
    /// The inverse-kinematics pass resets the weights before it calls a frame's first listener, so
    /// a weight has to be given in OnAnimatorIK in each frame in which it should act.
    /// </summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => Goals.Limb(goal).RotationWeight = weight;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => Goals.Limb(goal).Position;

    public float GetIKPositionWeight(AvatarIKGoal goal) => Goals.Limb(goal).PositionWeight;

    /// <summary>
    /// Has an effect only in a frame whose overall look-at weight is above 0.
    /// </summary>
    public void SetLookAtPosition(Vector3 position) => Goals.LookPosition = position;

    /// <summary>Look-at weights: overall, the body's share, the head's, the eyes', and the clamp (0 free, 1 no
    /// motion, 0.5 at most 90° off the forward direction).</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f) =>
        Goals.Look = new LookAtWeights(weight, bodyWeight, headWeight, eyesWeight, clampWeight);

    // ---- evaluation --------------------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (0: only applies the current pose) and poses the rig now,
    /// outside the frame's animation step — for a tool that must see a pose before it draws.</summary>
    public void Evaluate(float deltaTime = 0f) => Evaluate(deltaTime, deltaTime);

    internal void Evaluate(float scaledDelta, float unscaledDelta)
    {
        var rt = Runtime();
        if (rt is null || _binding is null) return;
        // Speed scales cross-fades as well as clips: at 2, a fade of 0.5 s is over in 0.25 s. A
        // negative product runs clip time backwards, and then no events fire, because
        // EventsBetween ignores a span that ends before it starts.
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : scaledDelta) * Speed;
        var layers = rt.Layers;
        // All layers advance before any is sampled, so the pose reflects whatever events and
        // transitions did in this step, including an event that starts a state in another layer.
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i].Advance(dt, this);
            if (!IsAlive || !ReferenceEquals(rt, _runtime)) return;   // an event destroyed the animator or changed its controller
        }
        var binding = _binding;
        _final.Ensure(binding.Count);
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            var pose = l.SamplePose(binding);
            if (i == 0)
            {
                // Copied rather than used in place, because the later layers are mixed into _final
                // while this pose belongs to the layer.
                Array.Copy(pose.Values, _final.Values, binding.Count);
                Array.Copy(pose.Written, _final.Written, binding.Count);
                continue;
            }
            float w = MathEx.Clamp01(l.Weight);
            if (w <= 0f) continue;
            for (int s = 0; s < binding.Count; s++)
            {
                // A slot that this layer's clips do not animate keeps what the layers below gave
                // it, so an upper-body layer leaves the legs alone.
                if (!pose.Written[s]) continue;
                // ValueOr supplies the starting value for a slot that no earlier layer has
                // written. The slot counts as written from here on, so the next layer mixes over
                // this result.
                _final.Values[s] = PoseBinding.Mix(binding.ChannelOf(s), binding.ValueOr(_final, s), pose.Values[s], w);
                _final.Written[s] = true;
            }
        }
        binding.Apply(_final, restUnwritten: true);
    }

    internal void FireEvents(CompiledClip clip, double from, double to, bool inclusiveStart)
    {
        if (clip.Events.Length == 0) return;
        // EventsBetween appends, and the list is shared by all layers and steps, so it is emptied
        // first.
        _events.Clear();
        clip.EventsBetween(from, to, inclusiveStart, _events);
        foreach (var e in _events)
        {
            // Checked before each event, since the one before may have destroyed the animator.
            if (!IsAlive) return;
            e.Send(SceneObject, World.Log);
        }
    }

    // ---- runtime -------------------------------------------------------------------------------------------------

    internal struct ParameterValue
    {
        public string Name;
        public int Hash;
        public AnimatorParameterType Type;
        /// <summary>
        /// One float serves all types: bools and triggers hold 0 or 1, integers a whole number.
        /// </summary>
        public float Value;
    }

    private sealed class ControllerRuntime
    {
        /// <summary>
        /// Name to index in Parameters. Transitions and speed parameters keep that index, which
        /// stays valid because the array is not resized after construction.
        /// </summary>
        private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
        private readonly Dictionary<int, int> _byHash = new();

        /// <summary>
        /// The parameters are read before the layers are built, because each layer looks up its
        /// conditions and speed parameters by name while it is being constructed.
        /// </summary>
        public ControllerRuntime(AnimatorControllerAsset asset, PoseBinding binding)
        {
            var ps = new List<ParameterValue>();
            var types = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
            foreach (var p in asset.Parameters)
            {
                // The first parameter of a name wins; later ones of that name and entries without
                // a name are passed over.
                if (p is null || string.IsNullOrEmpty(p.Name) || _byName.ContainsKey(p.Name)) continue;
                float v = p.Type switch
                {
                    AnimatorParameterType.Float => p.Float,
                    AnimatorParameterType.Int => p.Int,
                    AnimatorParameterType.Bool => p.Bool ? 1 : 0,
                    _ => 0,
                };
                _byName[p.Name] = ps.Count;
                // If two names share a hash, the later one owns it; lookup by name still finds
                // both.
                _byHash[StringToHash(p.Name)] = ps.Count;
                types[p.Name] = p.Type;
                ps.Add(new ParameterValue { Name = p.Name, Hash = StringToHash(p.Name), Type = p.Type, Value = v });
            }
            Parameters = ps.ToArray();
            // Numbered after empty entries are removed, so the first real layer becomes the base
            // layer wherever it stands in the asset.
            Layers = asset.Layers.Where(l => l is not null).Select((l, i) => new LayerRuntime(l, i, this, types, binding)).ToArray();
            // every clip is bound now: the poses get their full size here, not on the frame of the first blend
            foreach (var l in Layers) l.Reserve(binding.Count);
        }

        public ParameterValue[] Parameters;

        public LayerRuntime[] Layers { get; }

        public int Find(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

        public int Find(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;
    }

    private sealed class StateRuntime
    {
        public string Name = "";
        public CompiledClip? Clip;
        public float Speed;
        /// <summary>
        /// Index in the controller's Parameters; -1 when the state names none or an unknown one,
        /// and then Speed applies alone.
        /// </summary>
        public int SpeedParameter = -1;
        public TransitionRuntime[] Transitions = Array.Empty<TransitionRuntime>();

        /// <summary>
        /// Never 0, so dividing by it for normalised time is sound. A state without a clip, or with
        /// one of no length, counts as 1 s long: at speed 1 an exit time of 0.5 is reached after
        /// half a second.
        /// </summary>
        public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;

        public bool Loop => Clip?.Loop ?? false;
    }

    private sealed class TransitionRuntime
    {
        public int To;
        /// <summary>
        /// All of these must hold, so a transition without conditions depends on its exit time
        /// alone. Parameter is an index in the controller's Parameters.
        /// </summary>
        public (int Parameter, ConditionMode Mode, float Threshold)[] Conditions = Array.Empty<(int, ConditionMode, float)>();
        /// <summary>
        /// In clip lengths, not seconds; null lets the transition go as soon as its conditions
        /// hold.
        /// </summary>
        public float? ExitTime;
        public float Duration;
        public float Offset;
        /// <summary>
        /// Consulted only for transitions from any state; a state's own transition back to itself
        /// is not held back by it.
        /// </summary>
        public bool ToSelf;
    }

    /// <summary>
    /// The state machine of one layer. Current is -1 only when the layer has no states, and Next is
    /// -1 whenever no cross-fade is running; the other methods rely on both.
    /// </summary>
    private sealed class LayerRuntime
    {
        private readonly ControllerRuntime _controller;
        private readonly StateRuntime[] _states;
        private readonly TransitionRuntime[] _any;
        /// <summary>
        /// During a cross-fade _a takes the current state and _b the next; _out is the result
        /// handed to the caller and is overwritten by the next SamplePose.
        /// </summary>
        private readonly Pose _a = new(), _b = new(), _out = new();
        /// <summary>
        /// True until a state's first step, so that an event exactly at its start time fires. Later
        /// steps leave out their start time, which the step before has already covered.
        /// </summary>
        private bool _fresh = true, _nextFresh;
        private float _blendElapsed, _blendDuration;

        public LayerRuntime(AnimatorLayer layer, int index, ControllerRuntime controller, IReadOnlyDictionary<string, AnimatorParameterType> types, PoseBinding binding)
        {
            _controller = controller;
            Weight = index == 0 ? 1f : MathEx.Clamp01(layer.Weight);
            IsBase = index == 0;
            var states = layer.States.Where(s => s is not null).ToList();
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            // The first state of a name wins, as it does in FindState, so transitions and Play
            // agree on the target.
            for (int i = 0; i < states.Count; i++) names.TryAdd(states[i].Name, i);
            _states = states.Select(s => new StateRuntime
            {
                Name = s.Name,
                Clip = s.Clip?.GetCompiled(),
                Speed = s.Speed,
                SpeedParameter = string.IsNullOrEmpty(s.SpeedParameter) ? -1 : controller.Find(s.SpeedParameter),
            }).ToArray();
            for (int i = 0; i < states.Count; i++) _states[i].Transitions = Compile(states[i].Transitions, names, types);
            _any = Compile(layer.AnyState, names, types);
            // An unknown default name falls back to index 0, the first state, as does a missing
            // one.
            Current = string.IsNullOrEmpty(layer.DefaultState) ? 0 : Math.Max(0, names.GetValueOrDefault(layer.DefaultState, 0));
            if (_states.Length == 0) Current = -1;
            // Asks for the slots of every clip now, so that the binding's Count covers them all
            // before any pose is sized.
            foreach (var s in _states)
                if (s.Clip is not null) binding.SlotsOf(s.Clip);
        }

        public bool IsBase { get; }

        /// <summary>
        /// Called when all layers exist, because a later layer's clips can still add slots to the
        /// shared binding.
        /// </summary>
        public void Reserve(int count)
        {
            _a.Ensure(count);
            _b.Ensure(count);
            _out.Ensure(count);
        }

        public float Weight;
        public int Current;
        /// <summary>
        /// Seconds of clip time, not wrapped at the end of a loop: on a 2 s looping clip 4.5 means
        /// normalised time 2.25, and LocalTime turns it into 0.5 for sampling. Events and exit
        /// times need the running total to tell one pass from the next.
        /// </summary>
        public double Time;
        public int Next = -1;
        public double NextTime;

        /// <summary>
        /// Turns state and parameter names into indices. Transitions to unknown states are dropped,
        /// and the asset's order is kept because the first one that can be taken wins.
        /// </summary>
        private TransitionRuntime[] Compile(List<AnimatorTransition> list, Dictionary<string, int> names, IReadOnlyDictionary<string, AnimatorParameterType> types)
        {
            var result = new List<TransitionRuntime>();
            foreach (var t in list)
            {
                if (t is null || !names.TryGetValue(t.To, out var to)) continue;
                var conds = new List<(int, ConditionMode, float)>();
                bool ok = true;
                foreach (var w in t.When)
                {
                    // Parse returns null on success and something else when the condition cannot
                    // be read.
                    if (AnimatorCondition.Parse(w, types, out var c) is not null) { ok = false; break; }
                    conds.Add((_controller.Find(c.Parameter), c.Mode, c.Threshold));
                }
                if (!ok) continue;   // the content check reports it; a transition that does not read is never taken
                result.Add(new TransitionRuntime { To = to, Conditions = conds.ToArray(), ExitTime = t.ExitTime, Duration = t.Duration, Offset = t.Offset, ToSelf = t.CanTransitionToSelf });
            }
            return result.ToArray();
        }

        public int FindState(string name)
        {
            for (int i = 0; i < _states.Length; i++)
                if (_states[i].Name == name) return i;
            return -1;
        }

        public AnimatorStateInfo Info(int state, double time)
        {
            if (state < 0) return default;
            var s = _states[state];
            // Speed is the state's fixed value; neither its speed parameter nor the animator's own
            // Speed is included.
            return new AnimatorStateInfo(s.Name, (float)(time / s.Length), s.Length, s.Speed, s.Loop);
        }

        public void Begin(int state, float duration, float normalizedTime)
        {
            // Switches at once and drops any running cross-fade. A normalizedTime of 0.5 on a 2 s
            // clip starts at 1 s.
            if (Current < 0 || duration <= 0f)
            {
                Current = state;
                Time = normalizedTime * _states[state].Length;
                Next = -1;
                _fresh = true;
                return;
            }
            // If a cross-fade is already running, its target is replaced and the blend starts
            // again at 0 from Current; the pose reached so far is not kept.
            Next = state;
            NextTime = normalizedTime * _states[state].Length;
            _nextFresh = true;
            _blendElapsed = 0f;
            _blendDuration = duration;
        }

        private float SpeedOf(StateRuntime s)
        {
            float speed = s.Speed;
            // Read at every step, so a change of the parameter acts on a state already playing; 0
            // holds it still.
            if (s.SpeedParameter >= 0) speed *= _controller.Parameters[s.SpeedParameter].Value;
            return speed;
        }

        private void Step(Animator animator, StateRuntime s, ref double time, ref bool fresh, float dt)
        {
            double from = time;
            // Stored through the ref before the events go out: an event that starts another state
            // then has its new time kept, not overwritten on return.
            time += dt * SpeedOf(s);
            if (s.Clip is not null && animator.IsAlive) animator.FireEvents(s.Clip, from, time, fresh);
            fresh = false;
        }

        public void Advance(float dt, Animator animator)
        {
            if (Current < 0) return;
            if (Next >= 0)
            {
                Step(animator, _states[Current], ref Time, ref _fresh, dt);
                // Asked again because an event of the current state may have called Play, which
                // ends the cross-fade.
                if (Next >= 0) Step(animator, _states[Next], ref NextTime, ref _nextFresh, dt);
                _blendElapsed += dt;
                if (Next >= 0 && _blendElapsed >= _blendDuration)
                {
                    // The next state carries on from the time it reached during the fade, so the
                    // motion does not jump when it becomes current.
                    Current = Next;
                    Time = NextTime;
                    _fresh = _nextFresh;
                    Next = -1;
                }
                // No transition is tested while a cross-fade runs, nor in the step that completes
                // it; until then only Play or CrossFade can redirect the layer.
                return;
            }
            var state = _states[Current];
            double before = Time / state.Length;
            Step(animator, state, ref Time, ref _fresh, dt);
            if (Current < 0 || Next >= 0) return;   // an event moved the layer
            double after = Time / state.Length;
            // Transitions from any state are tried before the state's own, so they win when both
            // could be taken.
            foreach (var t in _any)
                if ((t.ToSelf || t.To != Current) && TryTake(t, state, before, after)) return;
            foreach (var t in state.Transitions)
                if (TryTake(t, state, before, after)) return;
        }

        /// <summary>
        /// Tests everything before changing anything, so a transition that fails on one condition
        /// leaves its triggers set for a later step.
        /// </summary>
        private bool TryTake(TransitionRuntime t, StateRuntime state, double before, double after)
        {
            if (t.ExitTime is { } e && !ExitReached(e, state.Loop, before, after)) return false;
            var ps = _controller.Parameters;
            foreach (var (p, mode, threshold) in t.Conditions)
            {
                // A condition whose parameter the controller does not have can never hold.
                if (p < 0) return false;
                float v = ps[p].Value;
                bool holds = mode switch
                {
                    ConditionMode.If => v != 0,
                    ConditionMode.IfNot => v == 0,
                    ConditionMode.Greater => v > threshold,
                    ConditionMode.Less => v < threshold,
                    ConditionMode.Equal => v == threshold,
                    _ => v != threshold,
                };
                if (!holds) return false;
            }
            // Uses up the triggers among the conditions. Parameters are shared by all layers and
            // the layers advance in order, so a trigger taken by layer 0 is already gone when
            // layer 1 looks.
            foreach (var (p, _, _) in t.Conditions)
                if (ps[p].Type == AnimatorParameterType.Trigger) ps[p].Value = 0;
            Begin(t.To, t.Duration, t.Offset);
            return true;
        }

        private static bool ExitReached(float exit, bool loop, double before, double after)
        {
            // Counts from the state's start and stays true once reached: an exit time of 1.5 on a
            // looping clip waits for one and a half passes.
            if (!loop || exit >= 1f) return after >= exit;
            double frac = after - Math.Floor(after);
            // Below 1, a looping clip offers the exit in each pass, from that point to the pass's
            // end. The second test catches a step over the seam: with exit 0.9, going from 0.85 to
            // 1.05 leaves a fraction of 0.05, but the floor of the time minus 0.9 rises from -1 to
            // 0.
            return frac >= exit || Math.Floor(after - exit) > Math.Floor(before - exit);
        }

        public Pose SamplePose(PoseBinding binding)
        {
            // A layer without states gives a pose with nothing written, which changes nothing when
            // it is mixed in.
            if (Current < 0) { _out.Ensure(binding.Count); _out.Clear(); return _out; }
            if (Next < 0)
            {
                SampleState(binding, _states[Current], Time, _out);
                return _out;
            }
            SampleState(binding, _states[Current], Time, _a);
            SampleState(binding, _states[Next], NextTime, _b);
            // The share of the next state, rising evenly: 0.1 s into a fade of 0.4 s it is 0.25.
            float w = _blendDuration > 0f ? MathEx.Clamp01(_blendElapsed / _blendDuration) : 1f;
            binding.Blend(_a, _b, w, _out);
            return _out;
        }

        private static void SampleState(PoseBinding binding, StateRuntime s, double time, Pose pose)
        {
            pose.Ensure(binding.Count);
            // Clearing first leaves every slot the clip does not animate marked as unwritten; a
            // state without a clip yields an empty pose.
            pose.Clear();
            if (s.Clip is { } clip) binding.Sample(clip, clip.LocalTime(time), pose);
        }
    }

    private sealed class StateWait(Animator animator, int layer, string state) : IWaitable
    {
        /// <summary>
        /// Remembers that the state has been seen. Without it, a wait begun before the layer gets
        /// there would look the same as one whose state has been left, and would end at once.
        /// </summary>
        private bool _entered;

        public bool KeepWaiting
        {
            get
            {
                // A destroyed animator ends the wait, so the routine is not held forever.
                if (!animator.IsAlive) return false;
                var current = animator.GetCurrentAnimatorStateInfo(layer);
                var next = animator.GetNextAnimatorStateInfo(layer);
                bool inCurrent = current.Name == state, inNext = next.Name == state;
                if (inCurrent || inNext) _entered = true;
                if (!_entered) return true;
                if (!inCurrent && !inNext) return false;
                // Done at normalised time 1 even if the state loops on. While the layer is also
                // fading into a state of this name, the wait goes on, as that pass has only begun.
                return !(inCurrent && !inNext && current.NormalizedTime >= 1f);
            }
        }
    }
}
