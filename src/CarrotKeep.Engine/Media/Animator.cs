using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's tree: keeps the parameter values,
/// the current state and its time; each frame (after the scheduled calls, before the late hooks)
/// it takes at most one transition, moves the named child transforms of the state's clip and
/// raises the clip's events through SendMessage on this object. Only an enabled animator on an
/// active object plays, and only while game time runs.
/// </summary>
public sealed class Animator : Component
{
    private const float EmptyStateLength = 1f;
    private const int MaxLoopsPerStep = 1000;

    private AnimatorController? _controller;
    private int[] _values = Array.Empty<int>();
    private HashSet<string>? _warned;
    private AnimatorState? _state;
    private double _time;
    private bool _fresh; // the state's time 0 is still to be played, so events at 0 fire
    private int _serial; // bumped at every state change, so a step notices a switch made by its own events
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _rest = new(ReferenceEqualityComparer.Instance);

    internal int RegistryIndex = -1;

    /// <summary>Setting a controller starts over: parameters at their defaults, the default state entered at the next step.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _time = 0;
            _serial++;
            _values = Array.Empty<int>();
            SyncValues();
        }
    }

    /// <summary>The body this animator drives; the character picks one of several.</summary>
    public Avatar? Avatar { get; set; }

    /// <summary>Multiplies every state's playback speed; below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;
    public bool IsInState(string name) => _state is not null && _state.Name == name;

    public AnimatorStateInfo GetCurrentStateInfo() => _state is null ? default : Info(_state);

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        int i = ParameterIndex(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = ParameterIndex(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = ParameterIndex(name, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = ParameterIndex(name, AnimatorParameterType.Int);
        return i >= 0 ? _values[i] : 0;
    }

    private int ParameterIndex(string name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            WarnOnce("param:" + name, $"animator on \"{Name}\" has no controller; parameter \"{name}\" ignored");
            return -1;
        }
        SyncValues();
        int i = _controller.IndexOfParameter(name);
        if (i < 0)
        {
            WarnOnce("param:" + name, $"animator on \"{Name}\": controller \"{_controller.Name}\" has no parameter \"{name}\"");
            return -1;
        }
        if (_controller.Parameters[i].Type != type)
        {
            WarnOnce("type:" + name, $"animator on \"{Name}\": parameter \"{name}\" is {_controller.Parameters[i].Type}, not {type}");
            return -1;
        }
        return i;
    }

    // Parameters declared after this animator took its controller start at their defaults too.
    private void SyncValues()
    {
        if (_controller is null) return;
        var ps = _controller.Parameters;
        if (_values.Length == ps.Count) return;
        int old = _values.Length;
        Array.Resize(ref _values, ps.Count);
        for (int i = old; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) World.Log.Warning(message);
    }

    // ---- playing ----

    /// <summary>Switches to the named state now, at a fraction of its clip; its pose shows at the next step.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            WarnOnce("state:" + stateName, $"animator on \"{Name}\": no state \"{stateName}\"");
            return;
        }
        SyncValues();
        Enter(state, Math.Max(0f, normalizedTime));
    }

    protected override void OnEnable() => World.Media.RegisterAnimator(this);

    protected override void OnDisable() => World.Media.UnregisterAnimator(this);

    /// <summary>One step of <paramref name="dt"/> game seconds (above 0).</summary>
    internal void Step(float dt)
    {
        if (_controller is null) return;
        SyncValues();
        if (_state is null)
        {
            var first = _controller.DefaultState;
            if (first is null) return;
            Enter(first, 0f);
            if (!IsActiveAndEnabled || _state is null) return;
        }

        var transition = FindTransition(_state);
        if (transition is not null)
        {
            Enter(transition.Destination, 0f);
            if (!IsActiveAndEnabled || _state is null) return;
        }

        Advance(_state, dt * Math.Max(0f, Speed) * Math.Max(0f, _state.Speed));
    }

    private AnimatorTransition? FindTransition(AnimatorState state)
    {
        double normalized = _time / LengthOf(state);
        // Indexed: a foreach over the read-only lists would box their enumerators every frame.
        var any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if (any[i].Destination != state && any[i].Holds(_values, normalized)) return any[i];
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (own[i].Holds(_values, normalized)) return own[i];
        return null;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        var old = _state;
        if (old is not null)
        {
            int before = ++_serial;
            CallHooks(HookKind.Exit, Info(old));
            if (_serial != before) return; // an exit hook switched state itself
        }
        RestoreUnanimated(old?.Clip, state.Clip);
        _state = state;
        _time = normalizedTime * LengthOf(state);
        _fresh = true;
        _serial++;
        CallHooks(HookKind.Enter, Info(state));
    }

    private void Advance(AnimatorState state, float delta)
    {
        int serial = _serial;
        bool fresh = _fresh;
        _fresh = false;
        double prev = _time;
        double next = prev + delta;
        var clip = state.Clip;
        if (clip is not null)
        {
            if (!clip.Loop && next > clip.Length) next = clip.Length;
            _time = next;
            ApplyPose(clip, SampleTime(clip, next));
            FireEvents(clip, prev, next, fresh, serial);
        }
        else
        {
            _time = next;
        }
        if (_serial == serial && IsActiveAndEnabled) CallHooks(HookKind.Update, Info(state));
    }

    private static float SampleTime(AnimationClip clip, double time)
    {
        if (!clip.Loop) return (float)Math.Min(time, clip.Length);
        double t = time % clip.Length;
        return (float)(t < 0 ? t + clip.Length : t);
    }

    // Fires every event whose time lies in (prev, next], or [prev, next] for a state just entered,
    // once per loop, so each crossing fires exactly once however long the frames are.
    private void FireEvents(AnimationClip clip, double prev, double next, bool fresh, int serial)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        double length = clip.Length;
        long firstLoop = 0, lastLoop = 0;
        if (clip.Loop)
        {
            lastLoop = (long)Math.Floor(next / length);
            firstLoop = Math.Max(0, (long)Math.Floor(prev / length) - 1);
            firstLoop = Math.Max(firstLoop, lastLoop - MaxLoopsPerStep);
        }
        for (long k = firstLoop; k <= lastLoop; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double t = k * length + e.Time;
                if (t > next) break;
                if (fresh ? t < prev : t <= prev) continue;
                GameObject.SendMessage(e.FunctionName, e.Argument);
                if (_serial != serial || !IsActiveAndEnabled) return;
            }
        }
    }

    private void ApplyPose(AnimationClip clip, float t)
    {
        var targets = Bind(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            var track = tracks[i];
            if (!_rest.ContainsKey(target)) _rest[target] = (target.LocalPosition, target.LocalRotation);
            if (!track.Positions.IsEmpty) target.LocalPosition = track.Positions.Sample(t);
            if (!track.Rotations.IsEmpty) target.LocalRotation = Quat.Euler(track.Rotations.Sample(t));
        }
    }

    private Transform?[] Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (!_bindings.TryGetValue(clip, out var targets) || targets.Length != tracks.Count)
        {
            var grown = new Transform?[tracks.Count];
            if (targets is not null) Array.Copy(targets, grown, Math.Min(targets.Length, grown.Length));
            targets = grown;
            _bindings[clip] = targets;
        }
        var self = Transform;
        for (int i = 0; i < targets.Length; i++)
        {
            var cached = targets[i];
            if (cached is not null && !cached.IsDestroyed && cached.IsChildOf(self)) continue;
            var path = tracks[i].Path;
            var found = path.Length == 0 ? self : self.Find(path);
            targets[i] = found;
            if (found is null)
                WarnOnce("path:" + clip.Name + "/" + path, $"animator on \"{Name}\": clip \"{clip.Name}\" moves \"{path}\", which is not under it");
        }
        return targets;
    }

    // What the previous clip moved and the next one does not goes back to its rest pose,
    // so a swing cut short does not leave the hand out.
    private void RestoreUnanimated(AnimationClip? from, AnimationClip? to)
    {
        if (from is null || ReferenceEquals(from, to) || !_bindings.TryGetValue(from, out var targets)) return;
        var tracks = from.Tracks;
        for (int i = 0; i < targets.Length && i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed || !_rest.TryGetValue(target, out var rest)) continue;
            var next = FindTrack(to, tracks[i].Path);
            if (!tracks[i].Positions.IsEmpty && (next is null || next.Positions.IsEmpty)) target.LocalPosition = rest.Position;
            if (!tracks[i].Rotations.IsEmpty && (next is null || next.Rotations.IsEmpty)) target.LocalRotation = rest.Rotation;
        }
    }

    private static AnimationTrack? FindTrack(AnimationClip? clip, string path)
    {
        if (clip is null) return null;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Path == path) return tracks[i];
        return null;
    }

    private static float LengthOf(AnimatorState state) => state.Clip?.Length ?? EmptyStateLength;

    private AnimatorStateInfo Info(AnimatorState state)
    {
        float length = LengthOf(state);
        return new AnimatorStateInfo(state.Name, length, state.Clip?.Loop ?? false, (float)(_time / length));
    }

    // ---- state hooks ----

    private enum HookKind { Enter, Update, Exit }

    private void CallHooks(HookKind kind, AnimatorStateInfo info)
    {
        var list = GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not IAnimatorStateHook hook || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Enter: hook.OnStateEnter(this, info); break;
                    case HookKind.Update: hook.OnStateUpdate(this, info); break;
                    default: hook.OnStateExit(this, info); break;
                }
            }
            catch (Exception e)
            {
                World.Log.Exception(e, $"{c.GetType().Name}.OnState{kind}");
            }
        }
    }
}
