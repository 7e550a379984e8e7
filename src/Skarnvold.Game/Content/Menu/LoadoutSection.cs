/*
 * Builds the loadout tab from code: a panel with a header, one card per entry of GunInfoTable and
 * a pop-up for locked guns. Build creates the weapon holder and the panel with its LoadoutScreen,
 * calls BuildCard for each gun, and finally BuildPopup, which fills in that screen's references.
 * After that the components work by polling. GunCardLook colours a card from the lock and tick
 * objects of its r_MenuGunSelection, and LoadoutSummary counts the guns in the shared
 * r_PlayerWeaponHelper instance, so neither has to be told when a choice changes.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The loadout screen: one card per gun in a grid, each card a <see cref="r_MenuGunSelection"/>
/// with its rank label, lock and tick, plus the pop-up shown for a gun above the player's rank.
/// </summary>
public static class LoadoutSection
{
    public const int Columns = 6;
    public static readonly Vector2 CardSize = new(178, 150);
    public const float Gap = 12f;
    public static readonly Color RankColor = new(1f, 0.66f, 0.22f, 1f);
    public static readonly Color TickColor = new(0.20f, 0.72f, 0.36f, 1f);

    /// <summary>The object name of a gun's card ("GunButton_WEP01").</summary>
    public static string CardName(string code) => "GunButton_" + code.Trim('[', ']');

    public static void Build(MenuContext ctx)
    {
        var world = ctx.World;
        // A holder kept from an earlier menu is replaced by this one, which re-reads the profile.
        new GameObject(world, "PlayerWeaponHelper").AddComponent<r_PlayerWeaponHelper>();

        // Rounds up, so a part-filled last row still gets its space: 18 guns give (18 + 5) / 6 = 3
        // rows, and 19 give 4.
        int rows = (LoadoutCodes.All.Count + Columns - 1) / Columns;
        // There is one gap fewer than there are cards in each direction. Three rows make a grid of
        // 6 * 178 + 5 * 12 = 1128 by 3 * 150 + 2 * 12 = 474.
        var grid = new Vector2(Columns * CardSize.X + (Columns - 1) * Gap, rows * CardSize.Y + (rows - 1) * Gap);
        // Height kept free above the first row for the title and the hint, whose text box ends at
        // 54 + 28 = 82.
        const float header = 96f;
        var panel = WidgetFactory.Panel(ctx.Body, "LoadoutPanel", new Vector2(grid.X + 52, grid.Y + header + 26));
        // From the top, so the bottom strip (the profile notice) covers as little as it can.
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), panel.Rect.SizeDelta);
        // Created before the cards and the pop-up, since BuildPopup needs it both as the target of
        // the OK button and as the owner of the pop-up references.
        var screen = panel.GameObject.AddComponent<LoadoutScreen>();
        ctx.AddTab("Loadout", panel);

        var title = WidgetFactory.Text(panel, "LoadoutTitle", "LOADOUT", new Vector2(400, 40), 30);
        title.Bold = true;
        title.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 14), new Vector2(400, 40));
        var hint = WidgetFactory.Text(panel, "LoadoutHint", "Pick the guns you carry into a match. Locked guns open as your rank rises.", new Vector2(800, 28), 18);
        hint.Color = WidgetSkin.TextDim;
        hint.WordWrap = false;
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 54), new Vector2(800, 28));
        var summary = WidgetFactory.Text(panel, "LoadoutSummary", "", new Vector2(300, 40), 20, TextAnchor.MiddleRight);
        summary.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-26, 14), new Vector2(300, 40));
        summary.GameObject.AddComponent<LoadoutSummary>();

        // The cards come from this table, while the panel height comes from LoadoutCodes.All, so
        // the two need equal lengths for the grid to fit its panel.
        var guns = GunInfoTable.All;
        for (int i = 0; i < guns.Count; i++)
        {
            // Gun 7 falls in column 1 and row 1, which puts it at (26 + 190, 96 + 162) = (216,
            // 258).
            var at = new Vector2(26 + i % Columns * (CardSize.X + Gap), header + i / Columns * (CardSize.Y + Gap));
            // The table index is cast straight to the enum, so the table's order must follow the
            // values of SelectionalWeapons. Moving an entry in one of them alone would make a card
            // show one gun and select another.
            BuildCard(panel, guns[i], (SelectionalWeapons)i, at);
        }

        BuildPopup(ctx, screen);
    }

    private static void BuildCard(Component parent, GunInfo info, SelectionalWeapons gun, Vector2 at)
    {
        var card = new GameObject(parent.World, CardName(info.Code));
        card.Transform.SetParent(parent.Transform, false);
        card.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, at, CardSize);
        var face = card.AddComponent<Image>();
        face.Color = WidgetSkin.Control;
        face.Border = WidgetSkin.PanelBorder;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = face;

        // The first three children are the ones the gun button looks for: rank label, lock, tick.
        var rank = WidgetFactory.Text(button, "RankRequired", "Rank " + info.UnlockRank, new Vector2(120, 24), 16);
        rank.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, 6), new Vector2(120, 24));
        rank.Color = RankColor;
        rank.Bold = true;

        // An empty holder for shackle and body, so that switching this single object on or off
        // shows or hides the whole padlock.
        var lockIcon = new GameObject(button.World, "Lock");
        lockIcon.Transform.SetParent(button.Transform, false);
        lockIcon.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 6), new Vector2(18, 24));
        // A clear fill with a coloured border leaves just an outline, which reads as the bow of
        // the lock above the solid body.
        var shackle = WidgetFactory.Image(lockIcon.GetComponent<RectTransform>()!, "Shackle", new Vector2(12, 12), Color.Clear);
        shackle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(11, 12));
        shackle.Border = RankColor;
        shackle.RaycastTarget = false;
        var body = WidgetFactory.Image(lockIcon.GetComponent<RectTransform>()!, "LockBody", new Vector2(18, 13), RankColor);
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(18, 13));
        body.RaycastTarget = false;

        var tick = WidgetFactory.Image(button, "Selected", new Vector2(28, 28), TickColor);
        tick.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-6, 6), new Vector2(28, 28));
        tick.RaycastTarget = false;
        // A child of the tick's square and not of the button, so it disappears with the square and
        // does not shift the button's child order.
        var mark = WidgetFactory.Text(tick, "Tick", "✓", Vector2.Zero, 22, TextAnchor.MiddleCenter);
        mark.Rect.Stretch();
        mark.Bold = true;

        var icon = new GameObject(button.World, "Icon");
        icon.Transform.SetParent(button.Transform, false);
        // Insets of 16 on both sides, 36 above and 42 below leave 178 - 32 = 146 by 150 - 78 = 72,
        // the box GunSilhouette draws for. Changing the card size or the insets means checking the
        // silhouettes as well.
        var iconRect = icon.AddComponent<RectTransform>().Stretch(16, 36, 16, 42);
        // A missing picture is an ordinary case here: a null result leads to the drawn silhouette
        // and the card is otherwise the same.
        var texture = button.World.Resources.Load<Texture2D>(info.IconPath);
        if (texture is not null)
        {
            var raw = WidgetFactory.RawImage(iconRect, "GunImage", Vector2.Zero, texture);
            raw.Rect.Stretch();
            raw.RaycastTarget = false;
        }
        else GunSilhouette.Build(iconRect, info.Name);

        // GunCardLook.Start finds this label by the name "GunName" among the card's children; if
        // it is renamed or moved deeper, the text stops being dimmed on locked cards.
        var name = WidgetFactory.Text(button, "GunName", info.Name, new Vector2(CardSize.X - 16, 28), 18, TextAnchor.MiddleCenter);
        name.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(CardSize.X - 16, 28));
        name.Bold = true;
        name.WordWrap = false;

        // The parts line is added only for a gun that GunTable knows by name and that takes
        // attachments. The text starts empty, and GunPartsLabel writes it on its updates from the
        // stored choice.
        if (Guns.GunTable.ForName(info.Name) is { } def && Guns.GunAttachments.Takes(def))
        {
            var parts = WidgetFactory.Text(button, "GunParts", "", new Vector2(CardSize.X - 16, 20), 13, TextAnchor.MiddleCenter);
            parts.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(CardSize.X - 16, 20));
            parts.Color = WidgetSkin.TextDim;
            parts.WordWrap = false;
            parts.GameObject.AddComponent<GunPartsLabel>().WeaponName = info.Name;
        }

        // Added once rank label, lock and tick are in place, as it looks for them among the
        // children. It shares the card's object with the face image and GunCardLook, which fetches
        // both with GetComponent.
        var selection = button.GameObject.AddComponent<r_MenuGunSelection>();
        selection.m_GunCode = gun;
        selection.m_LevelRequired = info.UnlockRank;
        button.GameObject.AddComponent<GunCardLook>();
    }

    private static void BuildPopup(MenuContext ctx, LoadoutScreen screen)
    {
        // Hung under the canvas and stretched over it, not under the panel, so the dimming covers
        // the whole menu. It therefore does not follow the panel's visibility, and it is given to
        // the menu context as an overlay at the end.
        var dim = WidgetFactory.Image(ctx.Canvas, "RankPopup", Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        dim.Rect.Stretch();
        var box = WidgetFactory.Panel(dim, "RankPopupPanel", new Vector2(560, 220));
        box.Color = WidgetSkin.Panel with { A = 0.98f };
        box.Border = RankColor;
        var title = WidgetFactory.Text(box, "RankPopupTitle", "Gun locked", new Vector2(500, 36), 26, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(500, 36));
        title.Bold = true;
        title.Color = RankColor;
        var text = WidgetFactory.Text(box, "RankPopupText", "", new Vector2(500, 70), 20, TextAnchor.MiddleCenter);
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(500, 70));
        var close = WidgetFactory.Button(box, "ClosePopup", "OK", new Vector2(160, 40));
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(160, 40));
        close.OnClicked.AddListener(screen.ClosePopup);
        // The screen gets the dimming root and not just the box, so showing or hiding one object
        // handles both. The message text is empty until it is written through lockedByRank.
        screen.popupRank = dim.GameObject;
        screen.lockedByRank = text;
        dim.GameObject.SetActive(false);
        ctx.AddOverlay(dim.GameObject);
    }
}

/// <summary>Tells at a glance which cards are carried and which are locked.</summary>
public sealed class GunCardLook : Component
{
    private r_MenuGunSelection? _gun;
    private Image? _background;
    private Text? _name;

    protected override void Start()
    {
        // Looked up once and kept, as Update needs them on each frame. The name label may be
        // missing, in which case only the background is coloured.
        _gun = GetComponent<r_MenuGunSelection>();
        _background = GetComponent<Image>();
        _name = Transform.Find("GunName")?.GameObject.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (_gun is null || _background is null) return;
        // Reads the tick's and lock's own active flags, so the look follows whatever switches
        // them, without a second copy of the state. A reference that is not set counts as not
        // carried or not locked.
        bool carried = _gun.m_SelectedImage is { } tick && tick.ActiveSelf;
        bool locked = _gun.m_LockIcon is { } lockIcon && lockIcon.ActiveSelf;
        // Border and fill are decided separately: carried sets the border and locked sets the
        // fill, so a card that is both shows the tick colour around a disabled background.
        _background.Border = carried ? LoadoutSection.TickColor : WidgetSkin.PanelBorder;
        _background.Color = locked ? WidgetSkin.ControlDisabled : WidgetSkin.Control;
        if (_name is not null) _name.Color = locked ? WidgetSkin.TextDim : WidgetSkin.Text;
    }
}

/// <summary>"Carrying N of 18 guns", from the loadout holder.</summary>
public sealed class LoadoutSummary : Component
{
    protected override void Update()
    {
        if (GetComponent<Text>() is not { } text) return;
        var holder = r_PlayerWeaponHelper.instance;
        // The second test uses the holder's own conversion to bool, so a reference that is not
        // null can still be turned down. Without a usable holder the count is 0 and the line still
        // appears, as "Carrying 0 of 18 guns" with 18 codes.
        int n = holder is not null && holder ? holder.m_PlayerSelectedGuns.Count : 0;
        text.Value = "Carrying " + n + " of " + LoadoutCodes.All.Count + " guns";
    }
}
