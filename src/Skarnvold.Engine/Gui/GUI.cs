namespace Skarnvold.Engine;

/// <summary>Immediate-mode GUI controls at explicit rectangles, for use inside GUI hooks.</summary>
public static class GUI
{
    private static GuiSystem S => World.RequireCurrent().GetOrAddSystem<GuiSystem>();

    /// <summary>Tint of everything drawn after it (background and text).</summary>
    public static Color Color { get => S.Color; set => S.Color = value; }
    public static Color BackgroundColor { get => S.BackgroundColor; set => S.BackgroundColor = value; }
    public static Color ContentColor { get => S.ContentColor; set => S.ContentColor = value; }
    /// <summary>Draw order of this component's controls: lower depth is drawn on top.</summary>
    public static int Depth { get => S.Depth; set => S.Depth = value; }
    public static GUISkin? Skin { get => S.ActiveSkin; set => S.Skin = value; }
    /// <summary>When false, controls draw faded and ignore input.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    public static void Label(Rect rect, string? text, GUIStyle? style = null)
        => S.Record(GuiItemKind.Label, rect, text, style ?? S.ActiveSkin.Label);

    public static void Label(Rect rect, Texture2D? image)
    {
        if (image is not null) S.Record(GuiItemKind.Texture, rect, null, null, image);
    }

    public static void Box(Rect rect, string? text = null, GUIStyle? style = null)
        => S.Record(GuiItemKind.Box, rect, text, style ?? S.ActiveSkin.Box);

    public static void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (texture is null) return;
        S.Record(GuiItemKind.Texture, rect, null, null, texture);
    }

    /// <summary>True in the pass where the pointer is released over the button it went down on.</summary>
    public static bool Button(Rect rect, string? text, GUIStyle? style = null)
    {
        var s = S;
        int id = s.NextControlId();
        var e = s.CurrentEvent;
        bool clicked = false;
        if (e is not null && s.Enabled)
        {
            switch (e.Type)
            {
                case EventType.MouseDown when e.Button == 0 && rect.Contains(e.MousePosition):
                    s.HotControl = id;
                    e.Use();
                    break;
                case EventType.MouseUp when e.Button == 0 && s.HotControl == id:
                    s.HotControl = 0;
                    e.Use();
                    clicked = rect.Contains(e.MousePosition);
                    break;
            }
        }
        s.Record(GuiItemKind.Button, rect, text, style ?? s.ActiveSkin.Button, pointer: e?.MousePosition, active: s.HotControl == id);
        return clicked;
    }
}
