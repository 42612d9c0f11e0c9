namespace CarrotKeep.Engine;

/// <summary>
/// Keyboard focus over the navigable widgets: Tab and Down or Right move to the next, Shift+Tab
/// and Up or Left to the previous, in reading order (rows top to bottom, left to right in a
/// row); Enter or Space presses the focused button, or starts typing in a focused text field.
/// The pad does the same with its d-pad and A, and also reaches the widgets that are only
/// <see cref="Selectable.PadNavigable"/>; what it used for that belongs to the menus until released.
/// Only the topmost screen canvas that holds navigable widgets takes part, so a window opened
/// over a screen keeps the focus to itself.
/// </summary>
public sealed partial class UiSystem
{
    private Selectable? _selected;
    private Selectable? _keyPressed;
    private Selectable? _markOwner;
    private readonly List<Selectable> _navigable = new();

    /// <summary>
    /// The screen canvas whose widgets had the pad when its B was pressed this frame: the back
    /// button of that menu. The press is the menu's, so nothing else hears it.
    /// </summary>
    public Canvas? PadBackOn { get; private set; }

    /// <summary>The widget with the keyboard focus, if it can still be used.</summary>
    public Selectable? Selected =>
        _selected is { IsDestroyed: false } s && s.IsInteractable() && (s.Navigable || s.PadNavigable) ? s : null;

    /// <summary>Gives the keyboard focus to a widget (a text field then takes typing), or to none.</summary>
    public void Select(Selectable? widget)
    {
        if (ReferenceEquals(_selected, widget) && (widget is not InputField f0 || f0.IsFocused)) return;
        _selected = widget;
        if (widget is InputField field) field.Focus();
        else FocusedField?.Unfocus();
        ShowFocusMark();
    }

    /// <summary>The navigable widgets that take the keys now, in the order Tab walks them.</summary>
    public IReadOnlyList<Selectable> NavigableWidgets(bool pad = false)
    {
        CollectNavigable(pad);
        return _navigable.ToArray();
    }

    /// <summary>Moves the focus and presses the focused widget; true when it used a key this frame.</summary>
    private bool ProcessNavigation(InputState input, out bool fieldJustFocused)
    {
        fieldJustFocused = false;
        PadBackOn = null;
        if (_keyPressed is { } held && !input.GetKey(Key.Enter) && !input.GetKey(Key.KeypadEnter) && !input.GetKey(Key.Space)
            && !input.RawPadHeld(PadControl.South))
        {
            _keyPressed = null;
            if (!held.IsDestroyed) held.KeyPress(false);
        }

        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool typing = FocusedField is not null;
        int step = 0;
        if (input.GetKeyDown(Key.Tab)) step = shift ? -1 : 1;
        else if (input.GetKeyDown(Key.Down)) step = 1;
        else if (input.GetKeyDown(Key.Up)) step = -1;
        else if (!typing && input.GetKeyDown(Key.Right)) step = 1;
        else if (!typing && input.GetKeyDown(Key.Left)) step = -1;
        bool press = !typing && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space));
        bool pad = false;
        if (step == 0 && !press && input.RawPadDown(PadControl.East))
        {
            CollectNavigable(true);
            if (_navigable.Count > 0)
            {
                PadBackOn = _navigable[0].Rect.Canvas;
                input.CapturePad();
                return true;
            }
        }
        if (step == 0 && !press)
        {
            if (input.RawPadDown(PadControl.DpadDown) || input.RawPadDown(PadControl.DpadRight)) step = 1;
            else if (input.RawPadDown(PadControl.DpadUp) || input.RawPadDown(PadControl.DpadLeft)) step = -1;
            press = step == 0 && input.RawPadDown(PadControl.South);
            pad = step != 0 || press;
        }
        if (step == 0 && !press)
        {
            ShowFocusMark();
            return false;
        }

        CollectNavigable(pad);
        if (_navigable.Count == 0) return false;
        if (pad) input.CapturePad();
        var current = Selected;
        int at = current is null ? -1 : _navigable.IndexOf(current);
        if (step != 0)
        {
            int next = at < 0 ? (step > 0 ? 0 : _navigable.Count - 1) : (at + step + _navigable.Count) % _navigable.Count;
            Select(_navigable[next]);
            // A widget in a scrolled list comes into view as the focus reaches it.
            if (_navigable[next].GetComponentInParent<ScrollArea>() is { } list) list.Reveal(_navigable[next].Rect);
            return true;
        }

        if (at < 0)
        {
            // The first Enter on a screen with nothing focused shows where the focus is.
            Select(_navigable[0]);
            return true;
        }
        switch (current)
        {
            case InputField field:
                field.Focus();
                fieldJustFocused = true;
                break;
            case Button button:
                button.KeyPress(true);
                _keyPressed = button;
                button.Choose();
                button.Click();
                break;
            default:
                current!.Choose();
                break;
        }
        ShowFocusMark();
        return true;
    }

    private void CollectNavigable(bool pad = false)
    {
        _navigable.Clear();
        for (int i = _roots.Count - 1; i >= 0 && _navigable.Count == 0; i--)
        {
            var canvas = _roots[i];
            if (!canvas.IsScreen || canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
                if ((s.Navigable || (pad && s.PadNavigable)) && s.IsInteractable() && s.Rect.IsLaidOut && !Covered(s)) _navigable.Add(s);
        }
        if (_navigable.Count < 2) return;
        // Reading order: widgets whose middles lie within half a row of each other share a row.
        _navigable.Sort(static (a, b) =>
        {
            var ra = a.Rect.Rect;
            var rb = b.Rect.Rect;
            float dy = ra.Center.Y - rb.Center.Y;
            float row = MathF.Min(ra.Height, rb.Height) * 0.5f;
            if (MathF.Abs(dy) > row) return dy < 0 ? -1 : 1;
            return ra.Center.X.CompareTo(rb.Center.X);
        });
    }

    /// <summary>
    /// Whether another widget lies over this one's middle, as a window opened over a menu of the
    /// same canvas does: the keys must not walk out of the window into what it covers.
    /// </summary>
    private bool Covered(Selectable s)
    {
        if (WidgetAt(s.Rect.ScreenRect.Center) is not { } hit) return false;
        var t = s.Transform;
        return !(hit.Transform.IsChildOf(t) || t.IsChildOf(hit.Transform));
    }

    /// <summary>Only the focused widget's mark shows; a widget that lost the focus, or can no longer be used, hides its own.</summary>
    private void ShowFocusMark()
    {
        var owner = Selected;
        if (ReferenceEquals(owner, _markOwner) && (owner?.FocusMark is not { } m || m.ActiveSelf)) return;
        if (_markOwner is { IsDestroyed: false } old && old.FocusMark is { IsDestroyed: false } oldMark) oldMark.SetActive(false);
        _markOwner = owner;
        if (owner?.FocusMark is { IsDestroyed: false } mark) mark.SetActive(true);
    }
}
