namespace Skarnvold.Engine;

/// <summary>
/// A one-line text entry: clicking gives it the focus, typed characters go in at the caret,
/// Return submits and drops the focus, a press elsewhere or Escape drops the focus.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private bool _focused;
    private float _blink;
    private bool _masked;

    /// <summary>Shows the typed text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Shows one '•' per character instead of the text (passwords).</summary>
    public bool Masked
    {
        get => _masked;
        set { _masked = value; Refresh(); }
    }
    public int CaretPosition { get; set; }
    public bool IsFocused => _focused;

    public WidgetEvent<string> OnValueChanged { get; } = new();
    /// <summary>Return pressed while focused.</summary>
    public WidgetEvent<string> OnSubmit { get; } = new();
    /// <summary>The focus was dropped: submitted, pressed elsewhere, Escape or deactivated.</summary>
    public WidgetEvent<string> OnEndEdit { get; } = new();

    public string Value
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Refresh();
    }

    /// <summary>Gives the field the keyboard focus with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        var sys = World.GetOrAddSystem<WidgetSystem>();
        sys.Focus(this);
    }

    public void DeactivateInputField() => World.GetSystem<WidgetSystem>()?.Unfocus(this);

    internal void SetFocused(bool on)
    {
        if (_focused == on) return;
        _focused = on;
        _blink = 0f;
        if (on) CaretPosition = _text.Length;
        Refresh();
        if (!on) OnEndEdit.Invoke(_text);
    }

    protected internal override void OnClick() { }
    protected internal override void OnSubmitKey() => ActivateInputField();

    protected internal override void OnDisable()
    {
        if (_focused) DeactivateInputField();
    }

    /// <summary>Applies this frame's typing.</summary>
    internal void HandleKeys(InputState input)
    {
        _blink += World.Time.UnscaledDeltaTime;
        foreach (char c in input.TypedText)
        {
            if (c == '\n' || c == '\r' || c == '\b' || char.IsControl(c)) continue;
            Insert(c.ToString());
        }
        if (input.GetKeyDown(KeyCode.Backspace) && CaretPosition > 0)
        {
            CaretPosition--;
            Value = _text.Remove(CaretPosition, 1);
        }
        if (input.GetKeyDown(KeyCode.Delete) && CaretPosition < _text.Length) Value = _text.Remove(CaretPosition, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = Math.Max(0, CaretPosition - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
        if (input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
        if (input.GetKeyDown(KeyCode.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)) Submit();
        else if (input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    /// <summary>Types text at the caret as if it came from the keyboard.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        int room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        if (s.Length > room) s = s[..room];
        int at = Math.Clamp(CaretPosition, 0, _text.Length);
        CaretPosition = at + s.Length;
        Value = _text.Insert(at, s);
    }

    public void Submit()
    {
        OnSubmit.Invoke(_text);
        DeactivateInputField();
    }

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = _masked ? new string('•', _text.Length) : _text;
            TextComponent.RichText = false;
        }
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !_focused;
    }

    protected internal override void Start() => Refresh();

    /// <summary>The caret, drawn while focused (blinking at 2 Hz).</summary>
    internal void DrawCaret(List<DrawOp> ops, Rect? clip, FontMetrics font)
    {
        if (!_focused || TextComponent is null || (int)(_blink * 2f) % 2 == 1) return;
        var tr = TextComponent.Rect.ScreenRect;
        float size = TextComponent.FontSize * TextComponent.Rect.Scale;
        var shown = TextComponent.Value;
        float x = tr.X + font.Measure(shown[..Math.Clamp(CaretPosition, 0, shown.Length)], size);
        float y = tr.Y + (tr.Height - size) / 2f;
        ops.Add(new DrawOp(DrawOpKind.Fill, new Rect(MathF.Round(x), y, MathF.Max(1f, size / 14f), size), WidgetSkin.Focus, Clip: clip));
    }
}
