namespace CarrotKeep.Engine;

public enum AnimatorParameterType
{
    Bool,
    Int,
}

/// <summary>A declared parameter and the value an animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, int DefaultValue);

/// <summary>
/// The definition an animator plays: parameters, named states each playing a clip, and the
/// transitions between them. Built once (by a template builder) and shared by every animator
/// that uses it; the playing state and the parameter values live in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyStateTransitions = new();
    private AnimatorState? _defaultState;

    public AnimatorController(string name = "controller") => Name = name ?? "";

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Checked before the current state's own transitions, from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyStateTransitions;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value is not null && value.Controller != this)
                throw new ArgumentException($"State \"{value.Name}\" belongs to another controller.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) =>
        AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    public AnimatorController AddInteger(string name, int defaultValue = 0) =>
        AddParameter(name, AnimatorParameterType.Int, defaultValue);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, int value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_parameterIndex.ContainsKey(name))
            throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    /// <summary>Index of a parameter, or -1.</summary>
    public int IndexOfParameter(string name) => name is not null && _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Adds a state playing <paramref name="clip"/> (null: a state that moves nothing).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) is not null)
            throw new ArgumentException($"Controller \"{Name}\" already has a state \"{name}\".", nameof(name));
        var state = new AnimatorState(this, name, clip);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition taken from any state but its own destination.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, Require(destination));
        _anyStateTransitions.Add(t);
        return t;
    }

    internal AnimatorState Require(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Controller != this)
            throw new ArgumentException($"State \"{state.Name}\" belongs to another controller.", nameof(state));
        return state;
    }

    public override string ToString() => Name;
}

/// <summary>A named state of a controller: the clip it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed of the clip in this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition to <paramref name="destination"/>; the first one whose conditions hold is taken.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(Controller, Controller.Require(destination));
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode
{
    /// <summary>Bool parameter is true.</summary>
    If,
    /// <summary>Bool parameter is false.</summary>
    IfNot,
    Equal,
    NotEqual,
    Greater,
    Less,
}

/// <summary>One test of a parameter; <see cref="Threshold"/> is used by the integer modes.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, int Threshold)
{
    internal int ParameterIndex { get; init; } = -1;

    internal bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Equal => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        _ => false,
    };
}

/// <summary>
/// A switch to another state, taken at the start of an animator step when all its conditions
/// hold (and, with an exit time, once the state has played that fraction of its clip).
/// The switch is immediate: the new clip starts from its beginning.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller;
        Destination = destination;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Fraction of the clip (1 = its end, 2 = two loops) after which the transition may be taken; null: at any time.</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition WhenBool(string parameter, bool value) =>
        When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0);

    public AnimatorTransition WhenInt(string parameter, AnimatorConditionMode mode, int value) => When(parameter, mode, value);

    /// <summary>Adds a condition on a parameter the controller already declares.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, int threshold = 0)
    {
        int index = _controller.IndexOfParameter(parameter);
        if (index < 0)
            throw new ArgumentException($"Controller \"{_controller.Name}\" has no parameter \"{parameter}\"; declare it before its transitions.", nameof(parameter));
        var type = _controller.Parameters[index].Type;
        bool boolMode = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        if (boolMode != (type == AnimatorParameterType.Bool))
            throw new ArgumentException($"Parameter \"{parameter}\" is {type}; {mode} does not apply to it.", nameof(mode));
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold) { ParameterIndex = index });
        return this;
    }

    /// <summary>Waits until the state has played <paramref name="normalizedTime"/> of its clip (1 = to its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTime = normalizedTime;
        return this;
    }

    internal bool Holds(int[] values, double normalizedTime)
    {
        if (ExitTime is { } exit && normalizedTime < exit - 1e-6) return false;
        foreach (var c in _conditions)
            if (!c.Holds(values[c.ParameterIndex])) return false;
        return true;
    }
}
