/*
 * Assembles ready-made widgets as small trees of game objects, coloured from WidgetSkin. Canvas
 * makes a root; the other public methods go through Child, which creates an object with a
 * RectTransform under the parent, then add graphics and, for controls, the Selectable that drives
 * them. Label adds the inner texts of controls. The parts are wired together through properties
 * such as TargetGraphic, Checkmark and Content, so a control's parts must exist before they are
 * assigned. Nothing is kept here between calls.
 */
namespace Skarnvold.Engine;

/// <summary>Builds widgets in the one widget skin. Each returns the main component; place it with its <see cref="RectTransform"/>.</summary>
public static class WidgetFactory
{
    /// <summary>
    /// Creates an object without setting a parent. The reference resolution falls back to 1280 by
    /// 720 when null is passed.
    /// </summary>
    public static Canvas Canvas(World world, string name, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Adds the RectTransform before any other component, which is why callers can fetch it with a
    /// null-forgiving operator. The size goes into SizeDelta, so it is the real size only while
    /// both anchors sit at one point, as they do by default (the parent's centre). Stretching the
    /// rectangle later replaces it.
    /// </summary>
    private static GameObject Child(Component parent, string name, Vector2 size)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeDelta = size;
        return go;
    }

    public static Image Panel(Component parent, string name, Vector2 size)
    {
        var img = Child(parent, name, size).AddComponent<Image>();
        img.Color = WidgetSkin.Panel;
        img.Border = WidgetSkin.PanelBorder;
        return img;
    }

    public static Image Image(Component parent, string name, Vector2 size, Color color, Texture2D? sprite = null)
    {
        var img = Child(parent, name, size).AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// A null texture is allowed: the widget then draws nothing until Texture is set.
    /// </summary>
    public static RawImage RawImage(Component parent, string name, Vector2 size, Texture2D? texture)
    {
        var img = Child(parent, name, size).AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>
    /// Word wrap and rich text keep the defaults of Text, both on, so markup in the value is
    /// interpreted.
    /// </summary>
    public static Text Text(Component parent, string name, string value, Vector2 size, int fontSize = WidgetSkin.FontSize, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var t = Child(parent, name, size).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Fills the parent except for a margin at the left and right, so it follows the parent's size:
    /// in a button 180 wide, an inset of 10 leaves 160 for the text. Wrapping is off, which keeps
    /// the caption on one line when it is too long.
    /// </summary>
    private static Text Label(Component parent, string text, TextAnchor align, float inset = 10f)
    {
        var go = Child(parent, "Text", Vector2.Zero);
        go.GetComponent<RectTransform>()!.Stretch(inset, 0, inset, 0);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.Alignment = align;
        t.WordWrap = false;
        return t;
    }

    public static Button Button(Component parent, string name, string label, Vector2? size = null)
    {
        var go = Child(parent, name, size ?? new Vector2(180, WidgetSkin.ControlHeight));
        var img = go.AddComponent<Image>();
        img.Color = WidgetSkin.Control;
        img.Border = WidgetSkin.PanelBorder;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(b, label, TextAnchor.MiddleCenter);
        return b;
    }

    public static Toggle Toggle(Component parent, string name, string label, bool isOn, Vector2? size = null)
    {
        var go = Child(parent, name, size ?? new Vector2(200, WidgetSkin.ControlHeight));
        // The whole row takes the pointer; the box shows the state.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Child(go.GetComponent<RectTransform>()!, "Background", new Vector2(24, 24));
        // Anchor and pivot share the middle of the left edge, so the box stays vertically centred
        // at any row height. In a row 36 high it spans 6 to 30, starting 4 units from the left.
        box.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(24, 24));
        var boxImg = box.AddComponent<Image>();
        boxImg.Color = WidgetSkin.Field;
        boxImg.Border = WidgetSkin.Focus with { A = 0.5f };
        var check = Child(box.GetComponent<RectTransform>()!, "Checkmark", Vector2.Zero);
        // A margin of 5 on each side leaves a 14 by 14 mark inside the 24-unit box.
        check.GetComponent<RectTransform>()!.Stretch(5, 5, 5, 5);
        var checkImg = check.AddComponent<Image>();
        checkImg.Color = WidgetSkin.Accent;
        var t = go.AddComponent<Toggle>();
        // Set explicitly because Awake would otherwise choose the Image on the row itself, which
        // is clear, and state tints would not show on the box.
        t.TargetGraphic = boxImg;
        t.Checkmark = checkImg;
        // Must follow the Checkmark assignment, so that the mark is shown or hidden at once. This
        // holds for false too, since Set refreshes the mark even when the state is unchanged.
        t.SetIsOnWithoutNotify(isOn);
        var text = Label(t, label, TextAnchor.MiddleLeft);
        // Replaces the margins set by Label: the box ends at 4 + 24 = 28, and starting at 38
        // leaves a gap of 10.
        text.Rect.Stretch(38, 0, 4, 0);
        return t;
    }

    public static Slider Slider(Component parent, string name, float min, float max, float value, Vector2? size = null)
    {
        var go = Child(parent, name, size ?? new Vector2(240, 24));
        var track = go.AddComponent<Image>();
        track.Color = WidgetSkin.Track;
        track.Border = WidgetSkin.PanelBorder;
        var fill = Child(go.GetComponent<RectTransform>()!, "Fill", Vector2.Zero).AddComponent<Image>();
        fill.Color = WidgetSkin.Accent;
        // The fill and handle do not take the pointer, which leaves the track, where the Slider
        // sits, as the target.
        fill.RaycastTarget = false;
        // The slider stretches the handle over the track's height, so 6 is added to that height:
        // 30 on a track 24 high. The width stays 14.
        var handle = Child(go.GetComponent<RectTransform>()!, "Handle", new Vector2(14, 6)).AddComponent<Image>();
        handle.Color = WidgetSkin.Text;
        handle.RaycastTarget = false;
        var s = go.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.MinValue = min;
        s.MaxValue = max;
        // The range must be set first, because Set clamps: against the default maximum of 1, a
        // value of 5 would be stored as 1.
        s.SetValueWithoutNotify(value);
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        return s;
    }

    public static Dropdown Dropdown(Component parent, string name, IEnumerable<string> options, Vector2? size = null)
    {
        var go = Child(parent, name, size ?? new Vector2(220, WidgetSkin.ControlHeight));
        var img = go.AddComponent<Image>();
        img.Color = WidgetSkin.Control;
        img.Border = WidgetSkin.PanelBorder;
        var d = go.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = Label(d, "", TextAnchor.MiddleLeft);
        // The wider right margin keeps the caption clear of the arrow, whose own label ends 10
        // units from the right edge.
        d.CaptionText.Rect.Stretch(10, 0, 30, 0);
        var arrow = Label(d, "▼", TextAnchor.MiddleRight);
        arrow.FontSize = 14;
        arrow.Color = WidgetSkin.TextDim;
        d.AddOptions(options);
        return d;
    }

    public static InputField InputField(Component parent, string name, string placeholder, Vector2? size = null)
    {
        var go = Child(parent, name, size ?? new Vector2(260, WidgetSkin.ControlHeight));
        var img = go.AddComponent<Image>();
        img.Color = WidgetSkin.Field;
        img.Border = WidgetSkin.Focus with { A = 0.35f };
        var f = go.AddComponent<InputField>();
        f.TargetGraphic = img;
        var hint = Label(f, placeholder, TextAnchor.MiddleLeft);
        // Label names each object "Text"; renaming this one tells it apart from the typed text
        // created below.
        hint.GameObject.Name = "Placeholder";
        hint.Color = WidgetSkin.TextDim;
        f.Placeholder = hint;
        f.TextComponent = Label(f, "", TextAnchor.MiddleLeft);
        // Typed text is shown literally, so markup entered by a user is not interpreted.
        f.TextComponent.RichText = false;
        return f;
    }

    /// <summary>A clipping scroll view whose content stacks its children vertically and grows to fit them.</summary>
    public static ScrollRect ScrollView(Component parent, string name, Vector2 size, float spacing = 2f)
    {
        var go = Child(parent, name, size);
        var bg = go.AddComponent<Image>();
        bg.Color = WidgetSkin.Field with { A = 0.7f };
        bg.Border = WidgetSkin.PanelBorder;
        var sr = go.AddComponent<ScrollRect>();
        var content = Child(go.GetComponent<RectTransform>()!, "Content", Vector2.Zero);
        var crt = content.GetComponent<RectTransform>()!;
        // The content hangs from the view's top edge at full width. With the pivot at its top,
        // added height grows downwards and an anchored position of zero shows the start.
        crt.AnchorMin = new Vector2(0, 0);
        crt.AnchorMax = new Vector2(1, 0);
        crt.Pivot = new Vector2(0.5f, 0);
        crt.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        // The height comes from the children, not from SizeDelta above: three rows of 36 with
        // spacing 2 and padding 4 need 108 + 4 + 8 = 120, so a view 100 high can scroll by 20.
        layout.FitContentHeight = true;
        sr.Content = crt;
        return sr;
    }
}
