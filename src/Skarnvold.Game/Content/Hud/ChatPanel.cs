using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Hud;

/// <summary>
/// The chat's widgets on the HUD, bottom left above the health strip: the list of lines, built
/// before the menu tab so the open menu covers it, and the input line under it, which shows only
/// while the player types and is built after the tab, so it shows over the menu too.
/// </summary>
public static class ChatPanel
{
    public const string ListName = "ChatScrollView";
    public const string InputName = "ChatInputField";
    public const string LineTemplatePath = "UI/ChatMessage";
    /// <summary>Canvas units of one row of the list.</summary>
    public const float RowHeight = 22f;
    public static readonly Vector2 ListSize = new(520, 160);
    /// <summary>Canvas units between a line's strip and its text, left and right.</summary>
    public const float LineInset = 6f;
    public static readonly Color LineBackground = new(0f, 0f, 0f, 0.35f);

    public static void BuildList(Canvas canvas)
    {
        var list = WidgetFactory.ScrollView(canvas, ListName, ListSize, spacing: 0f);
        list.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -122), ListSize);
        // The newest line sits just above the input line; older ones climb.
        if (list.Content is { } content)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
        }
        // Lines read over the game without a box; the list is not a pointer target.
        if (list.GetComponent<Image>() is { } bg)
        {
            bg.Color = Color.Clear;
            bg.Border = null;
            bg.RaycastTarget = false;
        }
    }

    /// <summary>The input line, built after the menu tab so that a spectator choosing a team sees what it types.</summary>
    public static void BuildInput(Canvas canvas)
    {
        var input = WidgetFactory.InputField(canvas, InputName, "Say something (Return sends)", new Vector2(ListSize.X, 34));
        input.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -84), new Vector2(ListSize.X, 34));
        input.CharacterLimit = Match.MultiplayerChat.MaxLineLength;
        input.GameObject.SetActive(false);
    }

    /// <summary>The chat widgets of the HUD in this world (the input may be hidden).</summary>
    public static (ScrollRect? List, InputField? Input) Find(World world)
        => (world.FindObjectsOfType<ScrollRect>(includeInactive: true).FirstOrDefault(s => s.GameObject.Name == ListName),
            world.FindObjectsOfType<InputField>(includeInactive: true).FirstOrDefault(f => f.GameObject.Name == InputName));

    /// <summary>One chat line; registered once per world.</summary>
    public static ObjectTemplate LineTemplate(World world)
    {
        var existing = world.Resources.Load(LineTemplatePath);
        if (existing is not null) return existing;
        return world.Resources.RegisterTemplate(LineTemplatePath, go =>
        {
            go.Name = "ChatLine";
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, RowHeight);
            // A faint strip behind each line keeps light names readable over bright ground.
            var strip = go.AddComponent<Image>();
            strip.Color = LineBackground;
            strip.RaycastTarget = false;
            var t = WidgetFactory.Text(strip, "Text", "", Vector2.Zero, 16, TextAnchor.UpperLeft);
            t.Rect.Stretch(LineInset, 1, LineInset, 0);
            t.WordWrap = true;
            t.RaycastTarget = false;
        });
    }

    private static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>()!;
}
