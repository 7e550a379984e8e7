using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>The character screen: a column per team of skin slots, a loading note and the "not enough experience" pop-up.</summary>
public static class CharacterSection
{
    public static readonly Vector2 SlotSize = new(120, 120);
    public const float Gap = 8f;
    public const int Columns = 3;
    public const float ColumnWidth = Columns * 120 + (Columns - 1) * 8;
    public static readonly string[] TeamTitles = ["TEAM 1", "TEAM 2", "ZOMBIES"];

    public static void Build(MenuContext ctx)
    {
        var panel = WidgetFactory.Panel(ctx.Body, "CharactersPanel", new Vector2(3 * ColumnWidth + 2 * 30 + 52, 560));
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), panel.Rect.SizeDelta);
        ctx.AddTab("Characters", panel);
        var title = WidgetFactory.Text(panel, "CharactersTitle", "CHARACTERS", new Vector2(400, 40), 30);
        title.Bold = true;
        title.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 10), new Vector2(400, 40));
        var hint = WidgetFactory.Text(panel, "CharactersHint", "The first skin of each team is free; the others cost experience once.", new Vector2(800, 26), 17);
        hint.Color = WidgetSkin.TextDim;
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 48), new Vector2(800, 26));

        var contents = new RectTransform[3];
        for (int t = 0; t < 3; t++)
        {
            float x = 26 + t * (ColumnWidth + 30);
            var head = WidgetFactory.Text(panel, "TeamTitle" + (t + 1), TeamTitles[t], new Vector2(ColumnWidth, 28), 20);
            head.Bold = true;
            head.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 82), new Vector2(ColumnWidth, 28));
            var content = new GameObject(ctx.World, $"team{t + 1}_content");
            content.Transform.SetParent(panel.Transform, false);
            contents[t] = content.AddComponent<RectTransform>();
            contents[t].Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 116), new Vector2(ColumnWidth, 430));
        }

        var loading = WidgetFactory.Text(panel, "loadingPan", "Loading...", new Vector2(200, 30), 20);
        loading.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-26, 14), new Vector2(200, 30));

        var cantBuy = WidgetFactory.Panel(panel, "cantBuyPan", new Vector2(420, 150));
        cantBuy.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150));
        var note = WidgetFactory.Text(cantBuy, "CantBuyText", "Not enough experience for this skin.", new Vector2(380, 60), 20, TextAnchor.MiddleCenter);
        note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(380, 60));
        var ok = WidgetFactory.Button(cantBuy, "CantBuyOk", "OK", new Vector2(120, 40));
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(120, 40));
        ok.OnClicked.AddListener(() => cantBuy.GameObject.SetActive(false));
        cantBuy.GameObject.SetActive(false);

        var slots = panel.GameObject.AddComponent<m_CharacterSlots>();
        slots.team1_content = contents[0];
        slots.team2_content = contents[1];
        slots.team3_content = contents[2];
        slots.loadingPan = loading.GameObject;
        slots.cantBuyPan = cantBuy.GameObject;
        slots.team_prefab = SlotButton;
    }

    /// <summary>One slot: icon (child 0), caption (child 1), "selected" frame (child 2), placed by its order in the team.</summary>
    public static Button SlotButton(RectTransform parent, string name)
    {
        int i = parent.Transform.Children.Count(c => !c.GameObject.IsDestroyed);
        var go = new GameObject(parent.GameObject.World, name);
        go.Transform.SetParent(parent.Transform, false);
        var at = new Vector2(i % Columns * (SlotSize.X + Gap), i / Columns * (SlotSize.Y + Gap));
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, at, SlotSize);
        var face = go.AddComponent<Image>();
        face.Color = WidgetSkin.Control;
        face.Border = WidgetSkin.PanelBorder;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        var icon = WidgetFactory.Image(button, "Icon", new Vector2(76, 76), Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(76, 76));
        var caption = WidgetFactory.Text(button, "Caption", "", new Vector2(110, 26), 17, TextAnchor.MiddleCenter);
        caption.Bold = true;
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(110, 26));
        var mark = WidgetFactory.Image(button, "Selected", SlotSize, Color.Clear);
        mark.Border = m_CharacterSlots.Chosen;
        mark.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, SlotSize);
        return button;
    }
}
