using System.Globalization;

namespace Engine;

/// <summary>
/// An animator controller, read from a ".controller.yaml" file (or built in code): the parameters an animator keeps
/// and its layers of states, each state playing a clip, with transitions between states on conditions over the
/// parameters, an exit time and a blend duration.
/// </summary>
/// <remarks>A controller is read when an animator first plays it; change one built in code before that.</remarks>
public sealed class AnimatorControllerAsset : Asset, IContentRecord
{
    public List<AnimatorParameter> Parameters { get; set; } = new();

    /// <summary>Layers from the bottom up: each later layer overrides what it animates by its weight.</summary>
    public List<AnimatorLayer> Layers { get; set; } = new();

    /// <summary>Adds a parameter (for controllers built in code) and returns the controller.</summary>
    public AnimatorControllerAsset With(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        return this;
    }

    void IContentRecord.Check(RecordCheck check)
    {
        foreach (var problem in Problems()) check.Fail(problem.Field, problem.Message);
    }

    /// <summary>What is wrong with the controller: duplicate names, transitions to unknown states, conditions on unknown
    /// parameters or that do not read.</summary>
    public IEnumerable<(string Field, string Message)> Problems()
    {
        var parameters = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (p is null || string.IsNullOrEmpty(p.Name)) { yield return (nameof(Parameters), "a parameter has no name"); continue; }
            if (!parameters.TryAdd(p.Name, p.Type)) yield return (nameof(Parameters), $"the parameter '{p.Name}' is there twice");
        }
        if (Layers.Count == 0) yield return (nameof(Layers), "the controller has no layer");
        foreach (var layer in Layers)
        {
            if (layer is null) continue;
            var states = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                if (s is null || string.IsNullOrEmpty(s.Name)) { yield return (nameof(Layers), $"layer '{layer.Name}': a state has no name"); continue; }
                if (!states.Add(s.Name)) yield return (nameof(Layers), $"layer '{layer.Name}': the state '{s.Name}' is there twice");
            }
            if (layer.States.Count == 0) yield return (nameof(Layers), $"layer '{layer.Name}' has no state");
            if (!string.IsNullOrEmpty(layer.DefaultState) && !states.Contains(layer.DefaultState))
                yield return (nameof(Layers), $"layer '{layer.Name}': the default state '{layer.DefaultState}' is not one of its states");
            var from = layer.States.Where(s => s is not null).Select(s => (Where: $"state '{s.Name}'", s.Transitions, Speed: s.SpeedParameter))
                .Append(("any state", layer.AnyState, null));
            foreach (var (where, transitions, speed) in from)
            {
                if (!string.IsNullOrEmpty(speed) && (!parameters.TryGetValue(speed, out var st) || st != AnimatorParameterType.Float))
                    yield return (nameof(Layers), $"layer '{layer.Name}', {where}: the speed parameter '{speed}' is not a float parameter");
                foreach (var t in transitions)
                {
                    if (t is null) continue;
                    if (!states.Contains(t.To)) yield return (nameof(Layers), $"layer '{layer.Name}', {where}: a transition goes to '{t.To}', which is not a state of the layer");
                    if (t.ExitTime is { } e && !(e >= 0f)) yield return (nameof(Layers), $"layer '{layer.Name}', {where}: the exit time cannot be negative");
                    if (!(t.Duration >= 0f)) yield return (nameof(Layers), $"layer '{layer.Name}', {where}: the blend duration cannot be negative");
                    foreach (var w in t.When)
                    {
                        var error = AnimatorCondition.Parse(w, parameters, out _);
                        if (error is not null) yield return (nameof(Layers), $"layer '{layer.Name}', {where}, transition to '{t.To}': {error}");
                    }
                }
            }
        }
    }
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value of an animator, with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";

    public AnimatorParameterType Type { get; set; } = AnimatorParameterType.Bool;

    public float Float { get; set; }

    public int Int { get; set; }

    public bool Bool { get; set; }
}

/// <summary>One layer: its states, the state it starts in, and the transitions that may leave any state.</summary>
public sealed class AnimatorLayer
{
    public string Name { get; set; } = "Base";

    /// <summary>How much the layer overrides the layers below it (the first layer always counts fully).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>The state the layer starts in; empty takes the first state.</summary>
    public string DefaultState { get; set; } = "";

    public List<AnimatorState> States { get; set; } = new();

    /// <summary>Transitions checked from whatever state the layer is in, before that state's own.</summary>
    public List<AnimatorTransition> AnyState { get; set; } = new();

    /// <summary>Adds a state (for controllers built in code) and returns it.</summary>
    public AnimatorState AddState(string name, AnimationClipAsset? clip)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        States.Add(s);
        return s;
    }
}

/// <summary>A state plays one clip at a speed; its transitions say where the layer goes next.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>The clip played; none holds the pose of the layers below (or the resting pose).</summary>
    public AnimationClipAsset? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter the speed is multiplied by, if named.</summary>
    public string? SpeedParameter { get; set; }

    public List<AnimatorTransition> Transitions { get; set; } = new();

    /// <summary>Adds a transition (for controllers built in code) and returns it.</summary>
    public AnimatorTransition To(string state, params string[] when)
    {
        var t = new AnimatorTransition { To = state, When = when.ToList() };
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A way from one state to another. It is taken when every condition of <see cref="When"/> holds and, when
/// <see cref="ExitTime"/> is set, once the state has played that far (in lengths of its clip: 0.9 is nine tenths).
/// The two states' poses then cross-fade over <see cref="Duration"/> seconds. Triggers a transition uses are
/// consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = "";

    /// <summary>Conditions, all of which must hold: "isWalk" (a bool that is true, or a trigger that is set),
    /// "!isWalk", "Speed > 0.1", "Speed &lt; 0.1", "Count == 3", "Count != 3".</summary>
    public List<string> When { get; set; } = new();

    /// <summary>Normalised time the state must have reached; below 1 on a looping state, that point of every loop.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds the two poses cross-fade.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Normalised time the next state starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state the layer is already in.</summary>
    public bool CanTransitionToSelf { get; set; }
}

internal enum ConditionMode : byte { If, IfNot, Greater, Less, Equal, NotEqual }

/// <summary>One parsed condition of a transition.</summary>
internal readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold)
{
    /// <summary>Reads "name", "!name" or "name op number"; returns what is wrong, or null.</summary>
    public static string? Parse(string? text, IReadOnlyDictionary<string, AnimatorParameterType> parameters, out AnimatorCondition condition)
    {
        condition = default;
        text = (text ?? "").Trim();
        if (text.Length == 0) return "a condition is empty";
        foreach (var (op, mode) in new[] { ("==", ConditionMode.Equal), ("!=", ConditionMode.NotEqual), (">", ConditionMode.Greater), ("<", ConditionMode.Less) })
        {
            int at = text.IndexOf(op, StringComparison.Ordinal);
            if (at < 0) continue;
            string name = text[..at].Trim(), number = text[(at + op.Length)..].Trim();
            if (!parameters.TryGetValue(name, out var type)) return $"'{text}': there is no parameter '{name}'";
            if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) return $"'{text}': '{name}' is a {type.ToString().ToLowerInvariant()}; write \"{name}\" or \"!{name}\"";
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold)) return $"'{text}': '{number}' is not a number";
            if (type == AnimatorParameterType.Float && mode is ConditionMode.Equal or ConditionMode.NotEqual)
                return $"'{text}': a float is compared with > or <";
            condition = new AnimatorCondition(name, mode, threshold);
            return null;
        }
        bool not = text.StartsWith('!');
        var n = not ? text[1..].Trim() : text;
        if (!parameters.TryGetValue(n, out var t)) return $"there is no parameter '{n}'";
        if (t is AnimatorParameterType.Float or AnimatorParameterType.Int) return $"'{text}': '{n}' is a number; compare it (\"{n} > 0\")";
        if (not && t == AnimatorParameterType.Trigger) return $"'{text}': a trigger cannot be negated";
        condition = new AnimatorCondition(n, not ? ConditionMode.IfNot : ConditionMode.If, 0);
        return null;
    }
}
