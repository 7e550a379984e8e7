/*
 * Keeps an on/off state that clicks flip, and mirrors it in the Enabled flag of the check graphic;
 * both public setters go through Set, which notifies only on a real change.
 */
namespace Skarnvold.Engine;

/// <summary>An on/off switch; the check graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public WidgetEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // The check is refreshed even without a change, so a Checkmark assigned after the state
        // was set can still be brought into line.
        if (_isOn == value) { ShowCheck(); return; }
        _isOn = value;
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Checkmark is not null) Checkmark.Enabled = _isOn;
    }

    protected internal override void Start() => ShowCheck();
    protected internal override void OnClick() => IsOn = !IsOn;
}
