namespace CarrotKeep.Engine;

/// <summary>
/// The named axes and buttons of a world. Starts with the desktop defaults; a game declares
/// its actions (<see cref="Define"/>), which then drive the axes and buttons they name, can be
/// rebound (a control taken from another action swaps with it), reset, stored and loaded.
/// </summary>
public sealed class InputBindings
{
    private readonly List<InputAxis> _axes = new();
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAxis> _driven = new(StringComparer.Ordinal);

    public InputBindings(bool withDefaults = true)
    {
        if (withDefaults) AddDefaults();
    }

    public IReadOnlyList<InputAxis> All => _axes;

    /// <summary>The declared actions in the order they were declared.</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Raised after any rebinding, reset or load.</summary>
    public event Action? Changed;

    public void Add(InputAxis axis) => _axes.Add(axis);

    /// <summary>Removes every definition with that name.</summary>
    public int Remove(string name)
    {
        _driven.Remove(name);
        _actions.RemoveAll(a => a.Target == name);
        return _axes.RemoveAll(a => a.Name == name);
    }

    public void Clear()
    {
        _axes.Clear();
        _actions.Clear();
        _driven.Clear();
    }

    public bool Has(string name) => _axes.Exists(a => a.Name == name);

    internal List<InputAxis> List => _axes;

    /// <summary>
    /// WASD and arrows, left mouse for "Fire1", Space for "Jump", right mouse or X for "Cancel".
    /// Escape is the back key that quits, so it is not "Cancel".
    /// </summary>
    public void AddDefaults()
    {
        Add(InputAxis.Keys("Horizontal", new InputControl[] { Key.D, Key.Right }, new InputControl[] { Key.A, Key.Left }));
        Add(InputAxis.Keys("Vertical", new InputControl[] { Key.W, Key.Up }, new InputControl[] { Key.S, Key.Down }));
        Add(InputAxis.ButtonOf("Fire1", MouseButton.Left));
        Add(InputAxis.ButtonOf("Jump", Key.Space));
        Add(InputAxis.ButtonOf("Cancel", MouseButton.Right, Key.X));
        Add(new InputAxis("Mouse X", AxisSource.MouseX) { Sensitivity = 0.1f });
        Add(new InputAxis("Mouse Y", AxisSource.MouseY) { Sensitivity = 0.1f });
        Add(new InputAxis("Mouse ScrollWheel", AxisSource.ScrollWheel) { Sensitivity = 0.1f });
    }

    // ---- actions ----

    /// <summary>
    /// Declares an action driving <paramref name="target"/> (its negative side when
    /// <paramref name="sign"/> is −1). The first action of a name takes over its key
    /// definitions, keeping their easing; from then on the actions alone say what drives it.
    /// </summary>
    public InputAction Define(string id, string label, string target, int sign, InputControl[] keys, PadControl pad = PadControl.None)
    {
        if (Action(id) is not null) throw new ArgumentException($"an action \"{id}\" is already declared", nameof(id));
        var action = new InputAction(id, label, target, sign, keys, pad);
        if (!_driven.ContainsKey(target))
        {
            var old = _axes.Find(a => a.Name == target && a.Source == AxisSource.Controls);
            var axis = new InputAxis(target)
            {
                Sensitivity = old?.Sensitivity ?? 1000f,
                Gravity = old?.Gravity ?? 1000f,
                Snap = old?.Snap ?? true,
            };
            _axes.RemoveAll(a => a.Name == target && a.Source == AxisSource.Controls);
            _axes.Add(axis);
            _driven[target] = axis;
        }
        _actions.Add(action);
        Rebuild(target);
        return action;
    }

    public InputAction? Action(string id)
    {
        foreach (var a in _actions)
            if (a.Id == id) return a;
        return null;
    }

    /// <summary>The first action that drives that named button or axis.</summary>
    // A loop, not Find with a lambda: hints ask every frame, and the lambda would cost each a closure.
    public InputAction? ActionFor(string target)
    {
        foreach (var a in _actions)
            if (a.Target == target) return a;
        return null;
    }

    /// <summary>The hint for a named button on that device ("E", "X"); empty when no action drives it.</summary>
    public string Hint(string target, InputDevice device) => ActionFor(target)?.Hint(device) ?? "";

    /// <summary>The action that holds that control, in a key slot or as its pad control.</summary>
    public InputAction? Holder(InputControl control)
    {
        if (control.IsNone) return null;
        return control.IsPad
            ? _actions.Find(a => a.Pad == control.Pad)
            : _actions.Find(a => a.Key(0) == control || a.Key(1) == control);
    }

    /// <summary>
    /// Binds a key or mouse button to a slot of the action. When another action holds it, that
    /// action takes the control this slot had (a swap), and is returned.
    /// </summary>
    public InputAction? Bind(InputAction action, int slot, InputControl control)
    {
        if (control.IsPad) return BindPad(action, control.Pad);
        if (slot is < 0 or >= InputAction.KeySlots) throw new ArgumentOutOfRangeException(nameof(slot));
        var old = action.Key(slot);
        if (old == control) return null;
        InputAction? other = null;
        if (!control.IsNone)
        {
            int mine = action.Key(0) == control ? 0 : action.Key(1) == control ? 1 : -1;
            if (mine >= 0) action.SetKey(mine, old);
            else if (Holder(control) is { } holder)
            {
                other = holder;
                int theirs = holder.Key(0) == control ? 0 : 1;
                // The swapped key may already be the other's second one: then it just loses this one.
                holder.SetKey(theirs, holder.Key(1 - theirs) == old ? InputControl.None : old);
            }
        }
        action.SetKey(slot, control);
        Rebuilt(action, other);
        return other;
    }

    /// <summary>Binds the action's pad control; the action that held it takes this one's old control.</summary>
    public InputAction? BindPad(InputAction action, PadControl pad)
    {
        var old = action.Pad;
        if (old == pad) return null;
        InputAction? other = pad == PadControl.None ? null : Holder(pad);
        if (other is not null) other.Pad = old;
        action.Pad = pad;
        Rebuilt(action, other);
        return other;
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _actions) a.Reset();
        foreach (var target in _driven.Keys) Rebuild(target);
        Changed?.Invoke();
    }

    /// <summary>Writes each action that differs from its defaults under prefix + id, and deletes the rest.</summary>
    public void Save(SettingsStore store, string prefix)
    {
        foreach (var a in _actions)
        {
            if (a.IsDefault) store.DeleteKey(prefix + a.Id);
            else store.SetString(prefix + a.Id, a.Stored());
        }
    }

    /// <summary>
    /// Takes the stored bindings. One that names no control, or one a control another stored
    /// action already took, keeps the action's defaults, with a line in the log.
    /// </summary>
    public void Load(SettingsStore store, string prefix, Log log)
    {
        foreach (var a in _actions)
        {
            string key = prefix + a.Id;
            if (!store.HasKey(key)) continue;
            string text = store.GetString(key);
            if (!a.TryLoad(text))
            {
                a.Reset();
                log.Warning($"input: the stored binding {key} = \"{text}\" names no control; \"{a.Label}\" keeps its defaults ({a.Stored()})");
            }
        }
        // Two actions may not answer to one control: the later one keeps its defaults.
        var seen = new HashSet<InputControl>();
        foreach (var a in _actions)
        {
            if (!a.Controls.Any(seen.Contains))
            {
                foreach (var c in a.Controls) seen.Add(c);
                continue;
            }
            a.Reset();
            log.Warning($"input: the stored binding {prefix}{a.Id} shares a control with another action; \"{a.Label}\" keeps its defaults ({a.Stored()})");
            foreach (var c in a.Controls) seen.Add(c);
        }
        foreach (var target in _driven.Keys) Rebuild(target);
        Changed?.Invoke();
    }

    private void Rebuilt(InputAction action, InputAction? other)
    {
        Rebuild(action.Target);
        if (other is not null && other.Target != action.Target) Rebuild(other.Target);
        Changed?.Invoke();
    }

    private void Rebuild(string target)
    {
        if (!_driven.TryGetValue(target, out var axis)) return;
        axis.Positive.Clear();
        axis.Negative.Clear();
        foreach (var a in _actions)
            if (a.Target == target) (a.Sign > 0 ? axis.Positive : axis.Negative).AddRange(a.Controls);
    }
}
