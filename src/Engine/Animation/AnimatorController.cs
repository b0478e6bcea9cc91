namespace Rook.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A flag that stays set until a transition that tests it is taken.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";

    public AnimatorParameterType Type { get; set; }

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }
}

public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";

    public AnimatorConditionMode Mode { get; set; }

    public float Threshold { get; set; }
}

/// <summary>
/// A way from a state (or from any state) to another: taken when all its conditions hold and, with an exit
/// time, once the state's normalised time passes <see cref="ExitTime"/> (below 1: in every loop). The two
/// states blend over <see cref="Duration"/> seconds; the new one starts at <see cref="Offset"/> (normalised).
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The state to go to, on the same layer.</summary>
    public string To { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; set; } = [];

    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1;

    public float Duration { get; set; }

    public float Offset { get; set; }

    /// <summary>For transitions from any state: also taken when the target is already the current state.</summary>
    public bool CanTransitionToSelf { get; set; }
}

public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>What the state plays; a state without one holds the pose.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1;

    public List<AnimatorTransition> Transitions { get; set; } = [];

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    public string Name { get; set; } = "Base Layer";

    /// <summary>How much the layer overrides the ones below it (0…1); the first layer always counts fully.</summary>
    public float Weight { get; set; } = 1;

    /// <summary>The state the layer starts in; the first state when not given.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Transitions checked before the current state's own, from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// An animator's state machines as data: parameters and layers of states with clips and transitions.
/// Controller files are JSON (loaded as assets, for example <c>anim/hero.controller.json</c>):
/// <code>
/// { "parameters": [ { "name": "attack", "type": "Trigger" } ],
///   "layers": [ { "name": "Base", "defaultState": "Idle",
///     "states": [ { "name": "Idle", "clip": "anim/idle.clip.json",
///                   "transitions": [ { "to": "Attack01", "conditions": [ { "parameter": "attack", "mode": "If" } ], "duration": 0.1 } ] },
///                 { "name": "Attack01", "clip": "anim/attack.clip.json",
///                   "transitions": [ { "to": "Idle", "hasExitTime": true, "exitTime": 1 } ] } ] } ] }
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "controller";

    public List<AnimatorParameter> Parameters { get; set; } = [];

    public List<AnimatorLayer> Layers { get; set; } = [];

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Checks names and references; the message names <paramref name="source"/> and what is wrong.</summary>
    public void Validate(string source)
    {
        if (Layers.Count == 0) throw new InvalidDataException($"{source}: a controller needs at least one layer");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (p.Name.Length == 0 || !names.Add(p.Name)) throw new InvalidDataException($"{source}: parameter \"{p.Name}\" is unnamed or named twice");
        }
        foreach (var layer in Layers)
        {
            var states = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                if (s.Name.Length == 0 || !states.Add(s.Name)) throw new InvalidDataException($"{source}: layer \"{layer.Name}\": state \"{s.Name}\" is unnamed or named twice");
            }
            if (layer.States.Count == 0) throw new InvalidDataException($"{source}: layer \"{layer.Name}\" has no states");
            if (layer.DefaultState != null && !states.Contains(layer.DefaultState)) throw new InvalidDataException($"{source}: layer \"{layer.Name}\": no default state \"{layer.DefaultState}\"");
            foreach (var t in layer.AnyStateTransitions) Check(source, layer, "any state", t, states);
            foreach (var s in layer.States)
            {
                foreach (var t in s.Transitions) Check(source, layer, s.Name, t, states);
            }
        }
    }

    private void Check(string source, AnimatorLayer layer, string from, AnimatorTransition t, HashSet<string> states)
    {
        var where = $"{source}: layer \"{layer.Name}\": transition from {from} to \"{t.To}\"";
        if (!states.Contains(t.To)) throw new InvalidDataException($"{where}: no such state");
        if (t.Conditions.Count == 0 && !t.HasExitTime) throw new InvalidDataException($"{where}: needs a condition or an exit time");
        if (t.Duration < 0) throw new InvalidDataException($"{where}: the duration cannot be negative");
        foreach (var c in t.Conditions)
        {
            var p = FindParameter(c.Parameter) ?? throw new InvalidDataException($"{where}: no parameter \"{c.Parameter}\"");
            var fits = p.Type switch
            {
                AnimatorParameterType.Bool or AnimatorParameterType.Trigger => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            };
            if (!fits) throw new InvalidDataException($"{where}: a {p.Type} parameter cannot be tested with {c.Mode}");
        }
    }
}
