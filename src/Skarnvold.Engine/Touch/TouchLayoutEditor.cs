namespace Skarnvold.Engine;

/// <summary>
/// Layout editing of the touch controls: one flag for the whole screen, and the objects shown only
/// while editing (<see cref="toEnable"/>) or only while not (<see cref="toDisable"/>).
/// </summary>
public sealed class EditControlsHandler : Component
{
    private static readonly WorldLocal<bool> Editing = new();

    /// <summary>Layout editing is on: touch controls move instead of acting.</summary>
    public static bool editMode
    {
        get => Editing.Value;
        set => Editing.Value = value;
    }

    public List<GameObject> toEnable = new();
    public List<GameObject> toDisable = new();

    protected internal override void Awake() => EditMode(false);

    public void EditMode(bool edit)
    {
        Editing.Set(World, edit);
        foreach (var o in toEnable) if (o) o.SetActive(edit);
        foreach (var o in toDisable) if (o) o.SetActive(!edit);
    }
}

/// <summary>
/// A touch control the player can drag while the layout is edited. Its place (the anchored position
/// in its parent) is stored under its object name + "X" and + "Y" on every frame of a drag, and
/// taken back at the next start; a reset returns it to where it was laid out and forgets the keys.
/// </summary>
public sealed class MoveButtonUI : Component
{
    public TouchControl? touchButton;
    public RectTransform? rectT;
    public RectTransform? rectP;
    public Vector2 pos;
    public Vector2 originalPos;
    private bool _unbound;

    public string KeyX => GameObject.Name + "X";
    public string KeyY => GameObject.Name + "Y";

    protected internal override void Awake()
    {
        touchButton = GetComponent<TouchControl>();
        rectT = GetComponent<RectTransform>();
        rectP = rectT?.ParentRect;
    }

    protected internal override void Start()
    {
        if (rectT is null) return;
        pos = rectT.AnchoredPosition;
        originalPos = pos;
        var store = World.Store;
        // A place that is not a finite number (a damaged profile) keeps the laid-out one.
        if (store.HasKey(KeyX))
        {
            var stored = new Vector2(store.GetFloat(KeyX), store.GetFloat(KeyY));
            if (float.IsFinite(stored.X) && float.IsFinite(stored.Y)) pos = stored;
            else World.Log.Warning($"touch layout: the stored place of \"{GameObject.Name}\" is not a number; the laid-out place is used");
        }
        rectT.AnchoredPosition = pos;
    }

    protected internal override void LateUpdate()
    {
        if (rectT is null || touchButton is null) return;
        if (EditControlsHandler.editMode)
        {
            touchButton.BindToAction = false;
            _unbound = true;
            if (touchButton.Pressed && rectP is not null)
            {
                var saved = rectT.AnchoredPosition;
                // The finger holds the control's centre, whichever corner its pivot is on.
                rectT.LocalPosition = rectP.ScreenToLocal(touchButton.RawPosition) - (new Vector2(0.5f) - rectT.Pivot) * rectT.SizeDelta;
                pos = rectT.AnchoredPosition;
                rectT.AnchoredPosition = saved;
                World.Store.SetFloat(KeyX, pos.X);
                World.Store.SetFloat(KeyY, pos.Y);
            }
        }
        else if (_unbound)
        {
            // Only undo its own unbinding: other code may hold the control unbound for its own reasons.
            touchButton.BindToAction = true;
            _unbound = false;
        }
        rectT.AnchoredPosition = pos;
    }

    public void ResetControlPos()
    {
        pos = originalPos;
        if (rectT is not null) rectT.AnchoredPosition = pos;
        World.Store.DeleteKey(KeyX);
        World.Store.DeleteKey(KeyY);
    }
}

/// <summary>The reset button of the layout editor: every movable control goes back.</summary>
public sealed class ResetControlsUI : Component
{
    public void ResetControls()
    {
        foreach (var m in World.FindObjectsOfType<MoveButtonUI>(includeInactive: true)) m.ResetControlPos();
    }
}
