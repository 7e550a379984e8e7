/*
 * Keeps a selected index into a list of texts and builds its popup from scratch at each opening.
 * Show creates the list object under the parent canvas, gives each item its index and owner, and
 * registers the dropdown with the widget system. A clicked item calls back into Choose, which sets
 * the value and then hides the list. Index changes from items, movement and callers meet in Set,
 * which clamps, updates the caption and may notify.
 */
namespace Skarnvold.Engine;

/// <summary>
/// A choice among texts. Clicking opens a list below it (an object "Dropdown List" on top of the
/// canvas with one child "Item N: text" per option); clicking an item chooses it, clicking
/// anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    private GameObject? _list;

    public List<string> Options { get; } = new();
    /// <summary>Shows the chosen option.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Height of one list item, canvas units.</summary>
    public float ItemHeight { get; set; } = WidgetSkin.ControlHeight;
    public WidgetEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// The second test uses the object's own bool conversion, so a non-null reference alone does
    /// not count as open.
    /// </summary>
    public bool IsExpanded => _list is not null && _list;
    public GameObject? List => IsExpanded ? _list : null;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly, so emptying the options raises no OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = Options.Count == 0 ? "" : Options[Math.Clamp(_value, 0, Options.Count - 1)];
    }

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with none the index is 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // An unchanged index still refreshes the caption, since the option's text may differ, but
        // raises no event.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnClick()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnMove(int x, int y)
    {
        // Positive y goes towards the first option: 2 becomes 1 for y = 1, and at 0 the clamp
        // leaves it there silently.
        if (y != 0) Value -= y;
    }

    protected internal override void OnDisable() => Hide();

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var me = Rect;
        float scale = me.Scale > 0 ? me.Scale : 1f;
        var list = new GameObject(World, "Dropdown List");
        list.Transform.SetParent(canvas.Transform, false);
        var lr = list.AddComponent<RectTransform>();
        var r = me.ScreenRect;
        // The 4 covers the layout's padding of 2 above and 2 below.
        float height = ItemHeight * Options.Count + 4;
        // Opens upwards when the list would run off the bottom of the screen.
        var screen = canvas.GetComponent<RectTransform>()?.ScreenRect ?? new Rect(0, 0, float.MaxValue, float.MaxValue);
        // Worked in pixels. At scale 2 a height of 94 takes 188, so a control from 500 to 560 on a
        // 720 screen opens upwards at 312. Without room above either, it stays below.
        float top = r.YMax + height * scale > screen.YMax && r.Y - height * scale >= screen.Y ? r.Y - height * scale : r.YMax;
        lr.Place(Vector2.Zero, Vector2.Zero, new Vector2(r.X, top) / scale, new Vector2(r.Width / scale, height));
        var bg = list.AddComponent<Image>();
        bg.Color = WidgetSkin.Panel with { A = 0.97f };
        bg.Border = WidgetSkin.PanelBorder;
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(2, 2, 2, 2);
        // Items copy the texts and the highlight as they are now; later changes show at the next
        // opening.
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new GameObject(World, $"Item {i}: {Options[i]}");
            item.Transform.SetParent(list.Transform, false);
            item.AddComponent<RectTransform>().SizeDelta = new Vector2(0, ItemHeight);
            var img = item.AddComponent<Image>();
            img.Color = i == _value ? WidgetSkin.ControlPressed : WidgetSkin.Control;
            var choice = item.AddComponent<DropdownItem>();
            choice.Owner = this;
            choice.Index = i;
            var label = new GameObject(World, "Item Label");
            label.Transform.SetParent(item.Transform, false);
            label.AddComponent<RectTransform>().Stretch(10, 0, 10, 0);
            label.AddComponent<Text>().Value = Options[i];
        }
        _list = list;
        World.GetOrAddSystem<WidgetSystem>().OpenDropdown = this;
    }

    public void Hide()
    {
        if (_list is not null && _list)
        {
            _list.SetActive(false);
            Destroy(_list);
        }
        _list = null;
        var sys = World.GetSystem<WidgetSystem>();
        // Clears only its own registration, leaving another dropdown's in place.
        if (sys is not null && sys.OpenDropdown == this) sys.OpenDropdown = null;
    }

    internal void Choose(int index)
    {
        // Listeners run here, while the list still exists.
        Value = index;
        Hide();
    }
}
