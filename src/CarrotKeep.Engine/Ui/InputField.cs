namespace CarrotKeep.Engine;

/// <summary>
/// A one-line text field. A press on it takes the keyboard focus; while focused, typed text
/// and editing keys go to it and not to the game. Enter ends the edit (<see cref="Submitted"/>
/// then <see cref="EndEdit"/>); a press elsewhere ends it too (<see cref="EndEdit"/> only);
/// Escape leaves the field and puts back the text it had when the edit began; that press then
/// reaches the game too (<see cref="UiSystem.EscapedField"/>), so it goes on to close or quit.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private string _textAtFocus = "";
    private int _caret;
    private double _blinkFrom;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>At most this many characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Shows <see cref="Text"/>; the field keeps it up to date.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    /// <summary>Caret place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => World.Ui.FocusedField == this;

    /// <summary>Blinks twice a second while focused, steady just after each edit.</summary>
    public bool CaretVisible => IsFocused && (World.Time.UnscaledTime - _blinkFrom) % 1.0 < 0.5;

    public event Action<string>? ValueChanged;

    /// <summary>The edit ended by Enter or by a press elsewhere; carries the text.</summary>
    public event Action<string>? EndEdit;

    /// <summary>Enter was pressed; carries the text.</summary>
    public event Action<string>? Submitted;

    /// <summary>Takes the keyboard focus, caret at the end.</summary>
    public void Focus()
    {
        if (IsFocused || !IsInteractable()) return;
        World.Ui.FocusedField?.Unfocus();
        World.Ui.FocusedField = this;
        _textAtFocus = _text;
        _caret = _text.Length;
        _blinkFrom = World.Time.UnscaledTime;
    }

    /// <summary>Gives the focus back and ends the edit.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        World.Ui.FocusedField = null;
        Raise(EndEdit, h => ((Action<string>)h)(_text));
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        Focus();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (World.Ui.FocusedField == this) World.Ui.FocusedField = null;
    }

    internal override void BeforeLayout(int pass)
    {
        base.BeforeLayout(pass);
        if (!IsInteractable() && IsFocused) World.Ui.FocusedField = null;
        if (TextLabel is { IsDestroyed: false } label)
        {
            label.Text = _text;
            label.Wrap = false;
        }
        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    internal void HandleKeyboard(IReadOnlyList<TypedInput> typed)
    {
        foreach (var t in typed)
        {
            if (!IsFocused) return;
            if (t.Text is { } s)
            {
                Insert(s);
                continue;
            }
            switch (t.Key)
            {
                case Key.Backspace when CaretPosition > 0:
                    int at = CaretPosition;
                    _caret = at - 1;
                    SetText(_text.Remove(at - 1, 1), notify: true);
                    break;
                case Key.Delete when CaretPosition < _text.Length:
                    SetText(_text.Remove(CaretPosition, 1), notify: true);
                    break;
                case Key.Left: CaretPosition--; break;
                case Key.Right: CaretPosition++; break;
                case Key.Home: CaretPosition = 0; break;
                case Key.End: CaretPosition = _text.Length; break;
                case Key.Enter or Key.KeypadEnter:
                    World.Ui.FocusedField = null;
                    Raise(Submitted, h => ((Action<string>)h)(_text));
                    Raise(EndEdit, h => ((Action<string>)h)(_text));
                    return;
                case Key.Escape:
                    World.Ui.FocusedField = null;
                    World.Ui.EscapedField = this;
                    SetText(_textAtFocus, notify: true);
                    return;
            }
            _blinkFrom = World.Time.UnscaledTime;
        }
    }

    private void Insert(string s)
    {
        var clean = new string(s.Where(c => !char.IsControl(c)).ToArray());
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (clean.Length == 0) return;
        int at = CaretPosition;
        _caret = at + clean.Length;
        SetText(_text.Insert(at, clean), notify: true);
        _blinkFrom = World.Time.UnscaledTime;
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (TextLabel is { IsDestroyed: false } label) label.Text = value;
        if (notify) Raise(ValueChanged, h => ((Action<string>)h)(value));
    }
}
