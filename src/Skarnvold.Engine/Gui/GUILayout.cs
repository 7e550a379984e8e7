/*
 * Places controls without the caller giving rectangles, by passing each call to the current
 * world's GuiSystem. A control measures its text or texture, reserves a slot with LayoutRect and
 * then draws through GUI, and that order matters because the reserved slot goes to the next
 * control recorded. The rectangle LayoutRect returns is the slot's place in the previous pass; the
 * final one is set when the enclosing area ends. Begin and End calls push and pop groups on one
 * stack, so they must nest.
 */
namespace Skarnvold.Engine;

/// <summary>Immediate-mode GUI controls placed by automatic layout inside areas and groups.</summary>
public static class GUILayout
{
    /// <summary>
    /// Looked up again on each use, so calls follow whichever world is current.
    /// </summary>
    private static GuiSystem S => World.RequireCurrent().GetOrAddSystem<GuiSystem>();

    /// <summary>
    /// Options apply in the order given: Width(100) then MinWidth(150) ends at 150, while the
    /// reverse ends at 100.
    /// </summary>
    public static GUILayoutOption Width(float w) => new(GUILayoutOption.OptionKind.Width, w);
    public static GUILayoutOption Height(float h) => new(GUILayoutOption.OptionKind.Height, h);
    public static GUILayoutOption MinWidth(float w) => new(GUILayoutOption.OptionKind.MinWidth, w);
    public static GUILayoutOption MinHeight(float h) => new(GUILayoutOption.OptionKind.MinHeight, h);
    /// <summary>
    /// The flag travels as 1 or 0 because an option carries a single float. Turning it on also
    /// lifts a fixed width, so Width(100) before it becomes a minimum.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool on) => new(GUILayoutOption.OptionKind.ExpandWidth, on ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool on) => new(GUILayoutOption.OptionKind.ExpandHeight, on ? 1 : 0);

    public static void BeginArea(Rect rect, GUIStyle? style = null) => S.BeginArea(rect, style);
    /// <summary>
    /// Arranges the area's whole tree of groups. If the innermost open group is not an area, an
    /// error is logged and nothing is closed.
    /// </summary>
    public static void EndArea() => S.EndGroup(area: true);
    public static void BeginHorizontal(params GUILayoutOption[] options) => S.BeginGroup(true, null, options);
    public static void BeginHorizontal(GUIStyle? style, params GUILayoutOption[] options) => S.BeginGroup(true, style, options);
    /// <summary>
    /// An unknown style name yields the label style, so the group still gets that style's padding.
    /// </summary>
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
        // Keep this directly before the draw call, or another control could take the slot.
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
        // A click must be answered now, before the group is arranged, hence the test against the
        // previous pass's rectangle.
        var r = S.LayoutRect(st.CalcSize(text, S.ActiveSkin, S.Font), options);
        return GUI.Button(r, text, st);
    }

    public static void DrawTexture(Texture2D? texture, params GUILayoutOption[] options)
    {
        // A null texture reserves an empty entry that no control is tied to. In a vertical group a
        // 64 pixel wide texture stays 64 wide unless ExpandWidth(true) is passed.
        var r = S.LayoutRect(texture is null ? Vector2.Zero : new Vector2(texture.Width, texture.Height), options, stretchInColumn: false, holdsControl: texture is not null);
        GUI.DrawTexture(r, texture);
    }
}
