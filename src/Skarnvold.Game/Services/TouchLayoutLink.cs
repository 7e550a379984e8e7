using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// The settings' way into the touch layout editor. A menu has nothing to play, so the touch
/// controls hide while it is open; "Touch layout" shows them over an empty screen in edit mode,
/// and "Done" brings the menu back. Without touch controls (no <c>--touch</c>, no touch screen)
/// there is nothing to edit and the button is off.
/// </summary>
public sealed class TouchLayoutLink : Component
{
    /// <summary>The menu's own canvas, hidden while the layout is edited so nothing under the controls is pressed.</summary>
    public GameObject? menuCanvas;
    public Button? openButton;
    /// <summary>Shown instead when there are no touch controls.</summary>
    public GameObject? offNote;

    private EditControlsHandler? _handler;
    private bool _editing;

    public bool Available => _handler is not null;
    public bool Editing => _editing;

    protected override void Awake()
    {
        _handler = World.FindObjectsOfType<EditControlsHandler>(includeInactive: true).FirstOrDefault();
        if (openButton is not null) openButton.Interactable = Available;
        offNote?.SetActive(!Available);
    }

    protected override void Start()
    {
        if (_handler is not null && !_editing) _handler.GameObject.SetActive(false);
    }

    public void Open()
    {
        if (_handler is null)
        {
            Log.Info("touch layout: touch controls are off (start with --touch)");
            return;
        }
        _editing = true;
        _handler.GameObject.SetActive(true);
        _handler.EditMode(true);
        menuCanvas?.SetActive(false);
    }

    protected override void Update()
    {
        // "Done" on the touch canvas leaves edit mode: back to the menu.
        if (!_editing || EditControlsHandler.editMode) return;
        _editing = false;
        if (_handler) _handler!.GameObject.SetActive(false);
        menuCanvas?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_handler is null || !_handler) return;
        if (_editing) _handler.EditMode(false);
        // The next screen may be a map, where the controls play.
        _handler.GameObject.SetActive(true);
    }
}

/// <summary>
/// Hides the touch controls while the in-match menu is open: they would cover its buttons and take
/// the presses meant for them. The menu's "Resume" brings the match, and the controls, back.
/// </summary>
public sealed class TouchControlsWhilePaused : Component
{
    private EditControlsHandler? _handler;

    protected override void Awake() => _handler = World.FindObjectsOfType<EditControlsHandler>(includeInactive: true).FirstOrDefault();

    protected override void Update()
    {
        if (_handler is null || !_handler) return;
        bool paused = Match.RoomMultiplayerMenu.instance is { isPaused: true };
        if (_handler.GameObject.ActiveSelf == paused) _handler.GameObject.SetActive(!paused);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null && _handler) _handler.GameObject.SetActive(true);
    }
}

/// <summary>A screen with nothing to play (the start-up screen): the touch controls hide while it is open, so they take none of its presses.</summary>
public sealed class NoTouchControlsHere : Component
{
    private EditControlsHandler? _handler;

    protected override void Start()
    {
        _handler = World.FindObjectsOfType<EditControlsHandler>(includeInactive: true).FirstOrDefault();
        _handler?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null && _handler) _handler.GameObject.SetActive(true);
    }
}
