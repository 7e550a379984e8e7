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

/// <summary>Immediate-mode GUI controls placed by automatic layout inside areas and groups.</summary>
public static class GUILayout
{
    private static GuiSystem S => World.RequireCurrent().GetOrAddSystem<GuiSystem>();

    public static GUILayoutOption Width(float w) => new(GUILayoutOption.OptionKind.Width, w);
    public static GUILayoutOption Height(float h) => new(GUILayoutOption.OptionKind.Height, h);
    public static GUILayoutOption MinWidth(float w) => new(GUILayoutOption.OptionKind.MinWidth, w);
    public static GUILayoutOption MinHeight(float h) => new(GUILayoutOption.OptionKind.MinHeight, h);
    public static GUILayoutOption ExpandWidth(bool on) => new(GUILayoutOption.OptionKind.ExpandWidth, on ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool on) => new(GUILayoutOption.OptionKind.ExpandHeight, on ? 1 : 0);

    public static void BeginArea(Rect rect, GUIStyle? style = null) => S.BeginArea(rect, style);
    public static void EndArea() => S.EndGroup(area: true);
    public static void BeginHorizontal(params GUILayoutOption[] options) => S.BeginGroup(true, null, options);
    public static void BeginHorizontal(GUIStyle? style, params GUILayoutOption[] options) => S.BeginGroup(true, style, options);
    public static void BeginHorizontal(string styleName, params GUILayoutOption[] options) => S.BeginGroup(true, S.ActiveSkin.GetStyle(styleName), options);
    public static void EndHorizontal() => S.EndGroup(area: false);
    public static void BeginVertical(params GUILayoutOption[] options) => S.BeginGroup(false, null, options);
    public static void BeginVertical(GUIStyle? style, params GUILayoutOption[] options) => S.BeginGroup(false, style, options);
    public static void BeginVertical(string styleName, params GUILayoutOption[] options) => S.BeginGroup(false, S.ActiveSkin.GetStyle(styleName), options);
    public static void EndVertical() => S.EndGroup(area: false);

    /// <summary>A fixed gap of <paramref name="pixels"/> along the group's direction.</summary>
    public static void Space(float pixels) => S.LayoutRect(new Vector2(pixels, pixels), [], stretchInColumn: false, holdsControl: false);

    /// <summary>A gap that takes the room the other entries of the group leave.</summary>
    public static void FlexibleSpace() => S.LayoutRect(Vector2.Zero, [], flexible: true, stretchInColumn: false, holdsControl: false);

    public static void Label(string? text, params GUILayoutOption[] options) => Label(text, null, options);

    public static void Label(string? text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var st = style ?? S.ActiveSkin.Label;
        var r = S.LayoutRect(st.CalcSize(text, S.ActiveSkin, S.Font), options);
        GUI.Label(r, text, st);
    }

    public static void Box(string? text, params GUILayoutOption[] options) => Box(text, null, options);

    public static void Box(string? text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var st = style ?? S.ActiveSkin.Box;
        var r = S.LayoutRect(st.CalcSize(text, S.ActiveSkin, S.Font), options);
        GUI.Box(r, text, st);
    }

    public static bool Button(string? text, params GUILayoutOption[] options) => Button(text, null, options);

    public static bool Button(string? text, GUIStyle? style, params GUILayoutOption[] options)
    {
        var st = style ?? S.ActiveSkin.Button;
        var r = S.LayoutRect(st.CalcSize(text, S.ActiveSkin, S.Font), options);
        return GUI.Button(r, text, st);
    }

    public static void DrawTexture(Texture2D? texture, params GUILayoutOption[] options)
    {
        var r = S.LayoutRect(texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height), options, stretchInColumn: false, holdsControl: texture is not null);
        GUI.DrawTexture(r, texture);
    }
}
