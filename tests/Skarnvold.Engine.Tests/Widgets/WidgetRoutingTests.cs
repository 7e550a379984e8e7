/*
 * Drives the widget system with synthetic pointer, wheel and key input and checks which widget
 * reacts, what value it ends with and which events it raises. Each test gets a fresh world, canvas
 * and panel from the constructor, adds its widgets to that panel and moves them into place with
 * At. Input arrives in two ways: straight through calls on the widget system, such as Click,
 * DragTo and Type, or through the world's input state, which takes effect when the world is
 * stepped. Rectangles follow a change at the next layout, so some tests call Layout before they
 * measure.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Widgets;

public class WidgetRoutingTests : IDisposable
{
    private readonly World _w;
    private readonly World.Scope _scope;
    private readonly WidgetSystem _ui;
    private readonly Canvas _canvas;
    private readonly Image _panel;

    public WidgetRoutingTests()
    {
        // Logging to the console is off, but errors are still collected in the world's log, which
        // the click test reads.
        _w = new World(new WorldOptions { Name = "widgets", Seed = 1, LogToConsole = false });
        _scope = _w.Enter();
        var d = DisplayState.For(_w);
        // The screen size is set before the canvas is made. Fixed points used later, such as
        // (1200, 700), and the dropdown's turn at the bottom edge depend on 1280 by 720.
        d.Width = 1280;
        d.Height = 720;
        _canvas = WidgetFactory.Canvas(_w, "Canvas");
        _panel = WidgetFactory.Panel(_canvas, "Panel", new Vector2(600, 600));
        _ui = _w.GetSystem<WidgetSystem>()!;
    }

    /// <summary>
    /// Undoes the constructor in reverse: the entered scope is left first, then its world is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Moves a widget to (x, y) and passes its current SizeDelta back in, so the factory's size
    /// survives. It returns the same component, which lets a factory call be wrapped in place. The
    /// component must have a RectTransform.
    /// </summary>
    private T At<T>(T c, float x, float y) where T : Component
    {
        c.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, y), c.GetComponent<RectTransform>()!.SizeDelta);
        return c;
    }

    [Fact]
    public void ClickReachesTheButtonUnderThePointerUnlessItIsNotInteractable()
    {
        int clicks = 0;
        var b = At(WidgetFactory.Button(_panel, "Fire Button", "Fire"), 20, 20);
        b.OnClicked.AddListener(() => clicks++);
        // Click finds a widget by name and returns the one that took the click, or null when none
        // did.
        Assert.Same(b, _ui.Click("Fire Button"));
        Assert.Equal(1, clicks);

        // The same click through the frame's input: down in one frame, up in the next.
        var centre = b.Rect.ScreenRect.Center;
        _w.Input.MousePosition = centre;
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Step(1f / 60f);
        // The press alone only marks the button as pressed. The count goes from 1 to 2 on the
        // release, which needs a step of its own.
        Assert.True(b.IsPressed);
        Assert.Equal(1, clicks);
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Step(1f / 60f);
        Assert.Equal(2, clicks);

        // Pressed on the button, released elsewhere: no click.
        _ui.PointerDown(centre);
        _ui.PointerUp(new Vector2(1000, 700));
        Assert.Equal(2, clicks);

        b.Interactable = false;
        Assert.Null(_ui.Click("Fire Button"));
        // The refused click returns null, leaves the count at 2 and the graphic carries the
        // disabled tint.
        Assert.Equal(b.Colors.Disabled, b.TargetGraphic!.StateTint);
        Assert.Equal(2, clicks);

        // A widget drawn over the button takes the click.
        b.Interactable = true;
        // The cover is added to the same panel after the button and spans 400 by 100 from the
        // corner, so it lies over the button placed at (20, 20).
        var cover = At(WidgetFactory.Image(_panel, "Cover", new Vector2(400, 100), Color.Black), 0, 0);
        _ui.Click("Fire Button");
        Assert.Equal(2, clicks);
        // The cover stays where it is but no longer stops the pointer, so the same click now
        // reaches the button and the count becomes 3.
        cover.RaycastTarget = false;
        _ui.Click("Fire Button");
        Assert.Equal(3, clicks);

        Assert.Null(_ui.Click("No Such Widget"));
        // An unknown name does not throw: the call gives null and logs an error that holds the
        // name.
        Assert.Contains(_w.Log.Errors, l => l.Text.Contains("No Such Widget"));
    }

    [Fact]
    public void ToggleFlipsAndReportsItsValue()
    {
        var t = At(WidgetFactory.Toggle(_panel, "Fog Toggle", "Fog", false), 20, 80);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        _ui.Click("Fog Toggle");
        _ui.Click("Fog Toggle");
        Assert.Equal(new[] { true, false }, seen);
        // Two clicks have left the toggle off. This one names its checkmark graphic instead of the
        // toggle, and the toggle still takes it and turns on.
        _ui.Click("Checkmark");
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark!.Enabled);
    }

    [Fact]
    public void DraggingASliderSetsItsValueFromThePointer()
    {
        var s = At(WidgetFactory.Slider(_panel, "Volume Slider", 0f, 10f, 5f, new Vector2(200, 20)), 20, 140);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The points are fractions of the slider's rectangle. On a range of 0 to 10, the press at
        // 0.2 reports 2 at once and the drag's end at 0.75 leaves 7.5.
        _ui.DragTo("Volume Slider", new Vector2(0.2f, 0.5f), new Vector2(0.75f, 0.5f));
        Assert.Equal(7.5f, s.Value, 3);
        Assert.Equal(2f, seen[0], 3);
        // Beyond the track the value stops at the end.
        _ui.DragTo("Volume Slider", new Vector2(0.5f, 0.5f), new Vector2(3f, 0.5f));
        Assert.Equal(10f, s.Value, 3);
        s.WholeNumbers = true;
        // A third of the way along would be 3.3, and with whole numbers that becomes 3.
        _ui.DragTo("Volume Slider", new Vector2(0.5f, 0.5f), new Vector2(0.33f, 0.5f));
        Assert.Equal(3f, s.Value);
        // The fill follows the value on the next layout.
        _ui.Layout();
        // The value 3 out of 10 gives a fill of 0.3 of the slider's width.
        Assert.Equal(s.Rect.ScreenRect.Width * 0.3f, s.FillRect!.ScreenRect.Width, 2);
    }

    [Fact]
    public void TypingSubmittingWithReturnAndLosingFocus()
    {
        var f = At(WidgetFactory.InputField(_panel, "Name Input", "Your name"), 20, 200);
        At(WidgetFactory.Button(_panel, "Elsewhere", "x"), 20, 400);
        var changes = new List<string>();
        var submits = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnSubmit.AddListener(submits.Add);
        f.OnEndEdit.AddListener(ends.Add);

        // With no field focused, Type returns false and the text is dropped: "lost" never shows up
        // in the change list checked below.
        Assert.False(_ui.Type("lost"));
        _ui.Click("Name Input");
        Assert.True(f.IsFocused);
        // Focus alone hides the placeholder, even while the field is still empty.
        Assert.False(f.Placeholder!.Enabled);

        // Typing through the frame's input: characters, a backspace, Return.
        foreach (char c in "Ann!") _w.Input.AddTypedChar(c);
        // The characters wait in the input until this step. Four of them in one frame still raise
        // four change events, from "A" to "Ann!".
        _w.Step(1f / 60f);
        Assert.Equal("Ann!", f.Value);
        _w.Input.SetKey(KeyCode.Backspace, true);
        _w.Step(1f / 60f);
        // The key is let go after the step, so the next step does not find it held.
        _w.Input.SetKey(KeyCode.Backspace, false);
        Assert.Equal("Ann", f.Value);
        // The caret sits behind the last remaining character: three characters, position 3.
        Assert.Equal(3, f.CaretPosition);
        Assert.Contains(_ui.DrawOps, o => o.Kind == DrawOpKind.Fill && o.Color == WidgetSkin.Focus);

        _w.Input.SetKey(KeyCode.Return, true);
        _w.Step(1f / 60f);
        _w.Input.SetKey(KeyCode.Return, false);
        Assert.False(f.IsFocused);
        // Return raises both the submit and the end of the edit, once each, with the final text.
        Assert.Equal(new[] { "Ann" }, submits);
        Assert.Equal(new[] { "Ann" }, ends);
        // The fifth entry, the second "Ann", comes from the backspace.
        Assert.Equal(new[] { "A", "An", "Ann", "Ann!", "Ann" }, changes);

        // Focus again, type, then press elsewhere: the edit ends without a submit.
        _ui.Click("Name Input");
        // Clicking back into the field keeps its text and types at the end, so " B" makes "Ann B".
        Assert.True(_ui.Type(" B"));
        _ui.Click("Elsewhere");
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Ann" }, submits);
        Assert.Equal(new[] { "Ann", "Ann B" }, ends);

        // A masked field keeps the text but shows one dot per character.
        f.Masked = true;
        // "Ann B" has five characters, and the space counts as one of them, hence five dots.
        Assert.Equal("•••••", f.TextComponent!.Value);
        Assert.Equal("Ann B", f.Value);
        f.Masked = false;

        // A character limit caps typing.
        f.CharacterLimit = 6;
        f.ActivateInputField();
        // Five characters are there already and the limit is 6, so only the "C" fits and "DEF" is
        // dropped.
        _ui.Type("CDEF");
        Assert.Equal("Ann BC", f.Value);
    }

    /// <summary>What a component reads in its frame hook, after the widgets had the input.</summary>
    private sealed class KeyReader : Component
    {
        /// <summary>
        /// A snapshot of the latest frame, overwritten on each Update, so a test must step the
        /// world before it reads these. W is true while the key is held, WDown only in the frame it
        /// went down.
        /// </summary>
        public bool W, WDown, Space, Mouse, Fire1, Jump;
        public float Vertical;
        protected internal override void Update()
        {
            var i = World.Input;
            (W, WDown, Space, Mouse, Fire1, Jump, Vertical) = (i.GetKey(KeyCode.W), i.GetKeyDown(KeyCode.W), i.GetKey(KeyCode.Space),
                i.GetMouseButton(0), i.GetButton("Fire1"), i.GetButton("Jump"), i.GetAxisRaw("Vertical"));
        }
    }

    [Fact]
    public void AFocusedTextFieldKeepsTheKeyboardFromTheGameButNotTheMouse()
    {
        var f = At(WidgetFactory.InputField(_panel, "Chat", "Say"), 20, 200);
        var reader = new GameObject(_w, "Reader").AddComponent<KeyReader>();
        // W stays down for the rest of this test. That is what lets the end tell a held key from a
        // fresh press.
        _w.Input.SetKey(KeyCode.W, true);
        _w.Step(1f / 60f);
        Assert.True(reader.W && reader.WDown);

        f.ActivateInputField();
        // A locked pointer's press is no click elsewhere: the field keeps the focus.
        _w.Input.PointerLocked = true;
        _w.Input.SetKey(KeyCode.Space, true);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        // Typed characters and key states are separate inputs: the field gets "w " as text, while
        // the reader is asked about the W and Space keys.
        foreach (char c in "w ") _w.Input.AddTypedChar(c);
        _w.Step(1f / 60f);
        Assert.Equal("w ", f.Value);
        Assert.False(reader.W || reader.Space || reader.Jump);
        Assert.Equal(0f, reader.Vertical);
        Assert.True(reader.Mouse && reader.Fire1, "the mouse is still the game's");
        Assert.True(_w.Input.KeyboardTaken);

        // Return ends the typing; that frame's keys are still the field's.
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Input.SetKey(KeyCode.Return, true);
        _w.Step(1f / 60f);
        Assert.False(f.IsFocused);
        Assert.False(reader.W);
        // Then the held keys are the game's again, without a fresh press.
        _w.Step(1f / 60f);
        Assert.True(reader.W && reader.Space);
        // W went down in the first step, so its return to the game counts as held and not as a new
        // press.
        Assert.False(reader.WDown);
        Assert.False(_w.Input.KeyboardTaken);
    }

    [Fact]
    public void ScrollViewScrollsByWheelAndDragWithinItsRange()
    {
        var sr = At(WidgetFactory.ScrollView(_panel, "Room List", new Vector2(300, 200), spacing: 0f), 20, 20);
        var content = sr.Content!;
        var layout = content.GetComponent<VerticalLayoutGroup>()!;
        // With no padding and no spacing, ten rows of 50 make the content exactly 500 high. The
        // view is 200, which leaves a range of 300.
        layout.Padding = new RectOffset();
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = WidgetFactory.Button(content, $"Row {i}", $"Room {i}", new Vector2(0, 50));
            // The rows share one counter, so a click that lands on any of them shows up.
            row.OnClicked.AddListener(() => clicks++);
        }
        sr.ScrollSensitivity = 25f;
        _ui.Layout();
        Assert.Equal(500f, content.Size.Y, 2);
        Assert.Equal(new Vector2(0, 300), sr.Range);
        // The normalized position runs from 1 at the top to 0 at the bottom, against the offset,
        // which grows downwards from 0.
        Assert.Equal(1f, sr.VerticalNormalizedPosition);

        // Two notches at a sensitivity of 25 move the offset by 50, and the normalized position
        // becomes 1 − 50/300, about 0.833.
        _ui.Scroll("Room List", -2f);
        Assert.Equal(50f, sr.Offset.Y, 3);
        Assert.Equal(1f - 50f / 300f, sr.VerticalNormalizedPosition, 3);
        // Rows move with the content; the first row is now half hidden above the view.
        Assert.Equal(sr.ViewRect.ScreenRect.Y - 50f, _w.Find("Row 0")!.GetComponent<RectTransform>()!.ScreenRect.Y, 2);

        // Dragging the content up by 100 pixels shows later rows and does not click the row it started on.
        _ui.DragTo("Room List", new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.3f));
        // The drag covers half of the view's 200 pixels, so 100 is added to the 50 already
        // scrolled.
        Assert.Equal(150f, sr.Offset.Y, 2);
        Assert.Equal(0, clicks);

        // This asks for 2500 pixels, and the offset stops at the end of its range of 300.
        _ui.Scroll("Room List", -100f);
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);
        sr.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, sr.Offset.Y);

        // Rows outside the view are clipped: a click at the view's bottom edge row hits a visible row only.
        var hidden = _w.Find("Row 9")!.GetComponent<RectTransform>()!;
        _ui.Layout();
        // Back at offset 0, row 9 starts 450 below the top of a view that is 200 high.
        Assert.True(hidden.ScreenRect.Y > sr.ViewRect.ScreenRect.YMax);
        _ui.Click("Row 9");
        Assert.Equal(0, clicks);
        _ui.Click("Row 1");
        Assert.Equal(1, clicks);
        // Any text drawn for the last row must carry the view's rectangle as its clip.
        Assert.All(_ui.DrawOps.Where(o => o.Text == "Room 9"), o => Assert.Equal(sr.ViewRect.ScreenRect, o.Clip));
    }

    [Fact]
    public void DropdownOpensAListAndTheClickedItemBecomesTheValue()
    {
        var d = At(WidgetFactory.Dropdown(_panel, "Map Dropdown", ["Royale", "Harbour", "Desert"]), 20, 20);
        var seen = new List<int>();
        d.OnValueChanged.AddListener(seen.Add);
        // The caption shows option 0 from the start, before any change is reported.
        Assert.Equal("Royale", d.CaptionText!.Value);

        _ui.Click("Map Dropdown");
        Assert.True(d.IsExpanded);
        // The items are looked up only once the list is open, under names built from index and
        // text. Y grows downwards, so the next check says the item lies below the dropdown.
        var item = _w.Find("Item 2: Desert")!.GetComponent<RectTransform>()!;
        Assert.True(item.ScreenRect.Y >= d.Rect.ScreenRect.YMax);
        _ui.Click("Item 2: Desert");
        Assert.Equal(2, d.Value);
        Assert.Equal("Desert", d.CaptionText.Value);
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 2 }, seen);

        // A press outside an open list closes it without a choice.
        _ui.Click("Map Dropdown");
        _ui.PointerDown(new Vector2(1200, 700));
        _ui.PointerUp(new Vector2(1200, 700));
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        // IsExpanded turns false at once, but the list object is only looked for again after a
        // step has passed.
        _w.Step(1f / 60f);
        Assert.Null(_w.Find("Dropdown List"));

        // Near the bottom of the screen the list opens upwards.
        At(d, 20, 560);
        _ui.Click("Map Dropdown");
        var list = _w.Find("Dropdown List")!.GetComponent<RectTransform>()!;
        _ui.Layout();
        // The list's bottom edge meets the dropdown's top edge. The layout just before is needed
        // for the new list to have its final rectangle.
        Assert.Equal(d.Rect.ScreenRect.Y, list.ScreenRect.YMax, 2);
        _ui.Click("Item 0: Royale");
        Assert.Equal(0, d.Value);
    }

    [Fact]
    public void KeyboardMovesTheSelectionAndActsOnIt()
    {
        int clicks = 0;
        var b = At(WidgetFactory.Button(_panel, "A", "A"), 20, 20);
        b.OnClicked.AddListener(() => clicks++);
        var s = At(WidgetFactory.Slider(_panel, "S", 0, 10, 5), 20, 80);
        _w.Step(1f / 60f);
        // Presses and releases a key over two steps. The second step lets the release be seen, so
        // that the same key, as with Tab here, counts as a new press next time.
        void Tap(KeyCode k)
        {
            _w.Input.SetKey(k, true);
            _w.Step(1f / 60f);
            _w.Input.SetKey(k, false);
            _w.Step(1f / 60f);
        }
        Tap(KeyCode.Tab);
        // With nothing selected, the first Tab picks the button and the second moves on to the
        // slider, in the order they were made and stand from top to bottom.
        Assert.Same(b, _ui.Selected);
        Tap(KeyCode.Return);
        Assert.Equal(1, clicks);
        Tap(KeyCode.Tab);
        Assert.Same(s, _ui.Selected);
        Tap(KeyCode.RightArrow);
        // One tap of the arrow moves the selected slider by 1, from 5 to 6.
        Assert.Equal(6f, s.Value, 3);
    }
}
