/*
 * Builds the Play tab in code: it creates the controller objects, lays out the connect panel, room
 * list, creation form and character panel, and hands each widget to the component that drives it.
 * Build runs from top to bottom, and its order matters, because the panels fill fields of the menu
 * controller that the later wiring reads back. Positions are absolute offsets within a panel, with
 * y growing downwards, so the rows below a changed height have to be moved as well. Region clicks
 * go to ServerChose, while three small components at the end poll the network client, the connect
 * menu and the list content every frame to keep their texts current.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The Play tab of the menu: the connect panel with the region buttons, the room list with its
/// search, refresh, quick play and profile column, the room creation form, the character panel
/// and the fade, wired to <see cref="ConnectMenu"/>, <see cref="ServerChose"/> and
/// <see cref="r_MenuUIController"/>.
/// </summary>
public static class LobbySection
{
    /// <summary>
    /// Key under which the row template is both looked up and registered, so a second menu build in
    /// the same world finds the first one's template.
    /// </summary>
    public const string RowTemplatePath = "Menu/RoomRow";
    public static readonly Color NoticeColor = new(1f, 0.55f, 0.35f, 1f);

    /// <summary>The region buttons in the order they show, with their service codes.</summary>
    public static readonly (string Name, string Label, int Code)[] Regions =
    [
        ("eu", "Europe", 0), ("us", "United States", 1), ("asia", "Asia", 2), ("jp", "Japan", 3), ("au", "Australia", 5), ("ru", "Russia", 11),
    ];

    /// <summary>
    /// Gives, for example, "Region_eu". The prefix differs from that of the room list's buttons, so
    /// the two sets built from the same table keep distinct object names.
    /// </summary>
    public static string RegionButtonName(string region) => "Region_" + region;
    /// <summary>The small region button beside the room list.</summary>
    public static string LobbyRegionButtonName(string region) => "LobbyRegion_" + region;

    public static void Build(MenuContext ctx)
    {
        var world = ctx.World;
        var lists = MenuLists.Shipped;
        var area = Area(ctx.Body, "PlayArea");
        ctx.AddTab("Play", area);

        var controllers = new GameObject(world, "Lobby");
        new GameObject(world, "VersionChecker").AddComponent<VersionChecker>();
        var ui = controllers.AddComponent<r_MenuUIController>();
        ui.Configure(lists, MenuPictures.MapPreview);
        // The template comes from the world's resources, so it is registered at most once per path
        // however often the menu is built.
        ui.ItemPrefab = RowTemplate(world);

        // Each builder returns its panel's root object and, apart from the connect and character
        // panels, also fills the controller's widget fields. The status text comes back separately
        // because its component is added further down.
        ui.MenuPan = BuildConnectPanel(area, out var status);
        ui.LobbyPan = BuildLobbyPanel(area, ui);
        ui.CreateServerPan = BuildCreatePanel(area, ui, lists);
        ui.CharactersPan = BuildCharactersPanel(area);
        // Only the connect panel starts active; the other three are built in full and then
        // switched off, so their references are already set when they are first shown.
        ui.LobbyPan.SetActive(false);
        ui.CreateServerPan.SetActive(false);
        ui.CharactersPan.SetActive(false);

        // Starts transparent and disabled, so it covers nothing until the connect menu uses it.
        // Registering it as an overlay moves it to the end of the canvas after all sections are
        // built, which puts it above sections added later than this one.
        var fade = WidgetFactory.Image(ctx.Canvas, "Fade", Vector2.Zero, Color.Clear);
        fade.Rect.Stretch();
        fade.Enabled = false;
        ctx.AddOverlay(fade.GameObject);

        var connect = controllers.AddComponent<ConnectMenu>();
        connect.m_RefreshServerTime = lists.RefreshServerTime;
        connect.ChangeToLobbyTime = lists.ChangeToLobbyTime;
        connect.top = MenuPictures.Backdrop();
        connect.blackScreen = Texture2D.Solid(Color.Black, "BlackScreen");
        // The number of icons follows the component's own level list, so the component has to
        // exist before this call.
        connect.RankTextures = MenuPictures.RankIcons(connect.Level.Count);
        connect.FadeImage = fade;
        status.GameObject.AddComponent<RefusalText>();

        var chooser = controllers.AddComponent<ServerChose>();
        // Looks the column up by the object name given in BuildProfileColumn. Renaming it there
        // without changing this string breaks the link, and the null-conditional access would let
        // that pass without an exception here.
        chooser.lob = ui.LobbyPan.Transform.Find("ProfileColumn")?.GameObject;
        chooser.CreateCharacterPanel = ui.CharactersPan;

    }

    /// <summary>
    /// Adds an empty object stretched over its parent. Offsets inside it therefore equal offsets in
    /// the parent, which lets a group of widgets be switched on and off together without changing
    /// their coordinates.
    /// </summary>
    private static RectTransform Area(Component parent, string name)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<RectTransform>().Stretch();
    }

    // ---------------------------------------------------------------- connect panel

    private static GameObject BuildConnectPanel(RectTransform area, out Text status)
    {
        // No background: the "Connecting..." box is drawn in the middle of the screen under the widgets.
        var pan = Area(area, "MenuPan");
        var title = WidgetFactory.Text(pan, "ConnectTitle", "Choose a server region", new Vector2(700, 44), 30, TextAnchor.MiddleCenter);
        title.Bold = true;
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(700, 44));
        var hint = WidgetFactory.Text(pan, "ConnectHint", "The nearest region answers fastest. Each button shows its last measured round trip.", new Vector2(900, 28), 18, TextAnchor.MiddleCenter);
        hint.Color = WidgetSkin.TextDim;
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(900, 28));

        // Stays empty until RefusalText writes to it; the caller receives it through the out
        // parameter to attach that component.
        status = WidgetFactory.Text(pan, "ConnectStatus", "", new Vector2(1000, 56), 18, TextAnchor.MiddleCenter);
        status.Color = NoticeColor;
        status.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 352), new Vector2(1000, 56));

        const float bw = 170, gap = 12;
        // Width of the whole button row, used to centre it: six regions give 6 * 170 + 5 * 12 =
        // 1080. The first button's left edge is then 540 left of the middle, and the last starts
        // at -540 + 5 * 182 = 370 and ends at 540.
        float total = Regions.Length * bw + (Regions.Length - 1) * gap;
        for (int i = 0; i < Regions.Length; i++)
        {
            var (name, label, code) = Regions[i];
            var b = WidgetFactory.Button(pan, RegionButtonName(name), "", new Vector2(bw, 64));
            b.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(-total / 2 + i * (bw + gap), 430), new Vector2(bw, 64));
            // The button is created with an empty label because RegionButton rewrites this text
            // every frame; only the font size and wrapping set here last. Wrapping and the 64
            // height leave room for its two lines.
            var text = b.GetComponentInChildren<Text>(includeInactive: true)!;
            text.FontSize = 17;
            text.WordWrap = true;
            var rb = b.GameObject.AddComponent<RegionButton>();
            rb.Region = name;
            rb.Label = label;
            rb.Code = code;
            // The code variable is declared inside the loop, so each listener keeps its own
            // region's code. The chooser is looked up at click time, not now, since Build adds it
            // only after the panels; while there is none, a click does nothing.
            b.OnClicked.AddListener(() => ServerChose.instance?.ConnectToRegion(code));
        }
        return pan.GameObject;
    }

    // ---------------------------------------------------------------- room list

    private static GameObject BuildLobbyPanel(RectTransform area, r_MenuUIController ui)
    {
        var pan = Area(area, "LobbyPan");
        const float left = 24, listWidth = 860;

        // Search field and buttons share one toolbar row: offsets 0, 310, 440 and 650 with widths
        // 300, 120, 200 and 210 leave gaps of 10 and end at 860, the width of the list below.
        ui.m_SearchRoomInput = WidgetFactory.InputField(pan, "SearchRoomInput", "Search rooms", new Vector2(300, 40));
        ui.m_SearchRoomInput.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 16), new Vector2(300, 40));
        ui.m_RefreshServersButton = Button(pan, "RefreshServersButton", "Refresh", new Vector2(left + 310, 16), new Vector2(120, 40));
        ui.CreateRoomBtm = Button(pan, "CreateRoomBtm", "Create room", new Vector2(left + 440, 16), new Vector2(200, 40));
        ui.QuickPlayBtn = Button(pan, "QuickPlayBtn", "Quick play", new Vector2(left + 650, 16), new Vector2(210, 40));
        ui.QuickPlayBtn.GetComponent<Image>()!.Color = WidgetSkin.Accent;

        string[] heads = ["Room", "Map", "Mode", "Players", "Bots", ""];
        var header = Area(pan, "RoomListHeader");
        header.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 64), new Vector2(listWidth, 24));
        for (int i = 0; i < heads.Length; i++)
        {
            // Headings use the same Columns fractions and the same Cell helper as the rows, so
            // changing a fraction moves both together. The heading array must not be longer than
            // Columns; the last heading is blank because that column holds the lock.
            var t = Cell(header, "Head" + i, Columns[i].From, Columns[i].To, TextAnchor.MiddleLeft, 16);
            t.Value = heads[i];
            t.Color = WidgetSkin.TextDim;
        }

        // The bottom strip of the screen stays free for the profile notice.
        var list = WidgetFactory.ScrollView(pan, "RoomList", new Vector2(listWidth, 398), 4f);
        list.ViewRect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 92), new Vector2(listWidth, 398));
        ui.Content = list.Content;

        // Parented to the list itself and not to its Content: EmptyListHint counts the active
        // children of Content, so a hint placed in there would count as a row and hide itself.
        var empty = WidgetFactory.Text(list, "NoRooms", "No rooms yet. Create one, or press Quick play.", new Vector2(listWidth - 40, 40), 18, TextAnchor.MiddleCenter);
        empty.Color = WidgetSkin.TextDim;
        empty.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(listWidth - 40, 40));
        empty.GameObject.AddComponent<EmptyListHint>().Content = list.Content;

        ui.RoomNotice = WidgetFactory.Text(pan, "RoomNotice", "", new Vector2(listWidth, 28), 18);
        ui.RoomNotice.Color = NoticeColor;
        ui.RoomNotice.Bold = true;
        ui.RoomNotice.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, 496), new Vector2(listWidth, 28));
        // Inactive while there is nothing to say. Its strip from 496 to 524 is reserved between
        // the list, which ends at 490, and the counters at 530, so nothing shifts when it appears.
        ui.RoomNotice.GameObject.SetActive(false);

        ui.RoomsCountTxt = Label(pan, "RoomsCountTxt", new Vector2(left, 530), 160);
        ui.PlayersCountTxt = Label(pan, "PlayersCountTxt", new Vector2(left + 170, 530), 170);
        ui.serverRegionConnected = Label(pan, "serverRegionConnected", new Vector2(left + 350, 530), 300);

        BuildProfileColumn(pan, ui);
        return pan.GameObject;
    }

    /// <summary>
    /// Fills the column from the top with a running y that each block advances by its own height
    /// plus a gap. Inserting or enlarging a block pushes down all that follows except the leave
    /// button, which hangs from the bottom edge.
    /// </summary>
    private static void BuildProfileColumn(RectTransform pan, r_MenuUIController ui)
    {
        var col = WidgetFactory.Panel(pan, "ProfileColumn", new Vector2(356, 574));
        col.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 16), new Vector2(356, 574));
        float y = 14;
        Caption(col, "PlayerNameCaption", "Player name", ref y);
        ui.PlayerNameInput = WidgetFactory.InputField(col, "PlayerNameInput", "Your name", new Vector2(316, 40));
        ui.PlayerNameInput.CharacterLimit = 24;
        ui.PlayerNameInput.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, y), new Vector2(316, 40));
        y += 52;
        Caption(col, "PasswordCaption", "Password for a locked room", ref y);
        ui.PasswordInput = WidgetFactory.InputField(col, "PasswordInput", "Type it, then press the room", new Vector2(316, 40));
        // The same limit as the password field of the creation form, so any password that can be
        // typed there also fits here.
        ui.PasswordInput.CharacterLimit = 32;
        ui.PasswordInput.Masked = true;
        ui.PasswordInput.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, y), new Vector2(316, 40));
        y += 62;

        ui.LevelIcon = WidgetFactory.RawImage(col, "LevelIcon", new Vector2(72, 72), null);
        ui.LevelIcon.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, y), new Vector2(72, 72));
        var rank = WidgetFactory.Text(col, "RankText", "", new Vector2(220, 36), 24);
        rank.Bold = true;
        // The offset of 18 centres the 36 high text beside the 72 high icon: (72 - 36) / 2.
        rank.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(108, y + 18), new Vector2(220, 36));
        rank.GameObject.AddComponent<Skarnvold.Game.Progression.ShowLevel>();
        y += 88;

        ui.KillsTxt = Label(col, "KillsTxt", new Vector2(20, y), 150);
        ui.KillsBotTxt = Label(col, "KillsBotTxt", new Vector2(180, y), 150);
        y += 32;
        ui.DeathsTxt = Label(col, "DeathsTxt", new Vector2(20, y), 150);
        ui.WinTxt = Label(col, "WinTxt", new Vector2(180, y), 150);
        y += 32;
        ui.LosesTxt = Label(col, "LosesTxt", new Vector2(20, y), 150);
        ui.PlaysTxt = Label(col, "PlaysTxt", new Vector2(180, y), 150);
        y += 40;
        Caption(col, "RegionCaption", "Region (round trip)", ref y);
        for (int i = 0; i < Regions.Length; i++)
        {
            var (name, _, code) = Regions[i];
            var b = WidgetFactory.Button(col, LobbyRegionButtonName(name), "", new Vector2(100, 44));
            // Three buttons per row, 108 apart across and 50 down: index 4 gives column 1, row 1,
            // so x = 128 and y + 50. The rows start at y = 398, so two of them end at 492, above
            // the leave button at 516; a seventh region would open a third row from 498 to 542 and
            // run into it.
            b.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20 + i % 3 * 108, y + i / 3 * 50), new Vector2(100, 44));
            var text = b.GetComponentInChildren<Text>(includeInactive: true)!;
            text.FontSize = 15;
            text.WordWrap = true;
            var rb = b.GameObject.AddComponent<RegionButton>();
            rb.Region = name;
            // The compact form shows only the region's code name, so the long label from the table
            // is not needed here.
            rb.Label = name;
            rb.Code = code;
            rb.Compact = true;
            b.OnClicked.AddListener(() => ServerChose.instance?.ConnectToRegion(code));
        }

        // Anchored to the bottom edge, so it keeps its place whatever y has reached: in a 574 high
        // column it spans 516 to 556.
        ui.ChangeServerBtn = WidgetFactory.Button(col, "ChangeServerBtn", "Leave server", new Vector2(316, 40));
        ui.ChangeServerBtn.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -18), new Vector2(316, 40));
    }

    /// <summary>
    /// Draws a dim heading at y and moves y on by 26, its 24 of height plus 2, so the caller can
    /// place the captioned widget straight at y.
    /// </summary>
    private static void Caption(Component parent, string name, string text, ref float y)
    {
        var t = WidgetFactory.Text(parent, name, text, new Vector2(316, 24), 16);
        t.Color = WidgetSkin.TextDim;
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, y), new Vector2(316, 24));
        y += 26;
    }

    /// <summary>
    /// Creates an empty single-line text with its top left corner at the given point. The text is
    /// left for the holder of the returned reference to fill in.
    /// </summary>
    private static Text Label(Component parent, string name, Vector2 at, float width)
    {
        var t = WidgetFactory.Text(parent, name, "", new Vector2(width, 28), 18);
        t.WordWrap = false;
        t.Rect.Place(Vector2.Zero, Vector2.Zero, at, new Vector2(width, 28));
        return t;
    }

    private static Button Button(Component parent, string name, string label, Vector2 at, Vector2 size)
    {
        var b = WidgetFactory.Button(parent, name, label, size);
        b.Rect.Place(Vector2.Zero, Vector2.Zero, at, size);
        return b;
    }

    /// <summary>Columns of a room row, as fractions of its width: name, map, mode, players, bots, lock.</summary>
    private static readonly (float From, float To)[] Columns = [(0f, 0.34f), (0.34f, 0.55f), (0.55f, 0.72f), (0.72f, 0.84f), (0.84f, 0.95f), (0.95f, 1f)];

    /// <summary>
    /// Stretches a text over a fraction of its row's width and the row's full height. The -12 is
    /// taken off the stretched width, 6 on each side because the pivot is central: in the 860 wide
    /// header the first column is 0.34 * 860 = 292.4 wide and its text gets 280.4.
    /// </summary>
    private static Text Cell(Component row, string name, float from, float to, TextAnchor align, int size = 18)
    {
        var t = WidgetFactory.Text(row, name, "", Vector2.Zero, size, align);
        t.WordWrap = false;
        var r = t.Rect;
        r.AnchorMin = new Vector2(from, 0);
        r.AnchorMax = new Vector2(to, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(-12, 0);
        r.AnchoredPosition = Vector2.Zero;
        return t;
    }

    /// <summary>The room row: a button the width of the list with its cells and the lock.</summary>
    public static ObjectTemplate RowTemplate(World world)
    {
        // Returns the template already registered in this world, so the setup below is registered
        // only when the path is still unknown.
        var existing = world.Resources.Load(RowTemplatePath);
        if (existing is not null) return existing;
        return world.Resources.RegisterTemplate(RowTemplatePath, go =>
        {
            go.Name = "RoomRow";
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 42);
            var bg = go.AddComponent<Image>();
            bg.Color = WidgetSkin.Control;
            bg.Border = WidgetSkin.PanelBorder;
            var button = go.AddComponent<Button>();
            // The background doubles as the button's target graphic and as the parent of the
            // cells, so the whole row acts as one button.
            button.TargetGraphic = bg;
            var row = go.AddComponent<r_MenuServerListItem>();
            row.Action = button;
            row.ServerName = Cell(bg, "ServerName", Columns[0].From, Columns[0].To, TextAnchor.MiddleLeft);
            row.ServerName.Bold = true;
            row.MapName = Cell(bg, "MapName", Columns[1].From, Columns[1].To, TextAnchor.MiddleLeft);
            row.ModeText = Cell(bg, "ModeText", Columns[2].From, Columns[2].To, TextAnchor.MiddleLeft);
            row.Players = Cell(bg, "Players", Columns[3].From, Columns[3].To, TextAnchor.MiddleLeft);
            row.BotsText = Cell(bg, "BotsText", Columns[4].From, Columns[4].To, TextAnchor.MiddleLeft);

            var lockIcon = new GameObject(go.World, "Lock");
            lockIcon.Transform.SetParent(go.Transform, false);
            var lr = lockIcon.AddComponent<RectTransform>();
            // Both anchors sit at the left edge of the last column and half the row's height, so
            // the lock keeps its fixed 18 by 24 size instead of stretching with the row.
            lr.AnchorMin = new Vector2(Columns[5].From, 0.5f);
            lr.AnchorMax = new Vector2(Columns[5].From, 0.5f);
            lr.Pivot = new Vector2(0, 0.5f);
            lr.SizeDelta = new Vector2(18, 24);
            lr.AnchoredPosition = new Vector2(6, 0);
            var shackle = WidgetFactory.Image(lr, "Shackle", new Vector2(11, 12), Color.Clear);
            shackle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(11, 12));
            shackle.Border = LoadoutSection.RankColor;
            // The lock's images ignore the pointer, so a click on the lock still reaches the row's
            // button.
            shackle.RaycastTarget = false;
            var body = WidgetFactory.Image(lr, "LockBody", new Vector2(18, 13), LoadoutSection.RankColor);
            body.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(18, 13));
            body.RaycastTarget = false;
            row.m_RoomLockImage = lockIcon;
            // Rows start without a lock; the row component holds the object through
            // m_RoomLockImage and can switch it on for a locked room.
            lockIcon.SetActive(false);
        });
    }

    // ---------------------------------------------------------------- creation form

    private static GameObject BuildCreatePanel(RectTransform area, r_MenuUIController ui, MenuLists lists)
    {
        // Clear of the bottom strip, where the profile notice shows.
        var pan = WidgetFactory.Panel(area, "CreateServerPan", new Vector2(940, 560));
        pan.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(940, 560));
        var title = WidgetFactory.Text(pan, "CreateTitle", "CREATE ROOM", new Vector2(400, 40), 28);
        title.Bold = true;
        title.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 16), new Vector2(400, 40));

        // Map: picture, name and arrows on the left.
        ui.MapImage = WidgetFactory.RawImage(pan, "MapImage", new Vector2(384, 240), null);
        ui.MapImage.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 72), new Vector2(384, 240));
        ui.ChangeMapsLeftBtn = Button(pan, "ChangeMapsLeftBtn", "<", new Vector2(28, 324), new Vector2(56, 44));
        ui.MapName = WidgetFactory.Text(pan, "MapName", "", new Vector2(260, 44), 24, TextAnchor.MiddleCenter);
        ui.MapName.Bold = true;
        ui.MapName.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(90, 324), new Vector2(260, 44));
        ui.ChangeMapsRightBtn = Button(pan, "ChangeMapsRightBtn", ">", new Vector2(356, 324), new Vector2(56, 44));

        const float x = 448, labelW = 150;
        float y = 72;
        RowLabel(pan, "ModeLabel", "Mode", x, y, labelW);
        var drop = WidgetFactory.Button(pan, "ModeDropdown", "", new Vector2(300, 44));
        drop.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + labelW, y), new Vector2(300, 44));
        var dc = drop.GameObject.AddComponent<r_DropdownController>();
        dc.m_DropButton = drop;
        dc.m_DropButtonText = drop.GetComponentInChildren<Text>(includeInactive: true);
        // The form is hidden until opened, so its chooser starts late: the menu runs the default mode from the start.
        if (Enum.TryParse<ModeOptions>(lists.DefaultMode, out var mode)) dc.DefaultMode = mode;
        // Read back from the dropdown and not from the lists: if the configured name does not
        // parse, the dropdown keeps its own default, and both the controller and the button's text
        // follow that same value.
        ui.m_GameMode = GameModes.NameOf(dc.DefaultMode);
        if (dc.m_DropButtonText is not null) dc.m_DropButtonText.Value = ui.m_GameMode;
        y += 56;

        ui.PlayersText = Selector(pan, "Players", "Max players", x, ref y, labelW, out ui.ChangePlayersLeftBtn, out ui.ChangePlayersRightBtn);
        ui.BotsText = Selector(pan, "Bots", "Bots", x, ref y, labelW, out ui.ChangeBotsLeftBtn, out ui.ChangeBotsRightBtn);
        // The kills selector gets an area of its own, stretched over the form, so label, value and
        // arrows can be hidden as one. The rows beneath have fixed positions and do not close the
        // gap.
        var killsRow = Area(pan, "KillsRow");
        ui.KillsRow = killsRow.GameObject;
        float ky = y;
        ui.RoundKillsText = Selector(killsRow, "Kills", "Kills to win", x, ref ky, labelW, out ui.ChangeKillsLeftBtn, out ui.ChangeKillsRightBtn);
        y = ky;

        RowLabel(pan, "RoomNameLabel", "Room name", x, y, labelW);
        ui.CRRoomNameText = WidgetFactory.InputField(pan, "CRRoomNameText", "Name your room", new Vector2(300, 44));
        ui.CRRoomNameText.CharacterLimit = 40;
        ui.CRRoomNameText.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + labelW, y), new Vector2(300, 44));
        y += 56;
        RowLabel(pan, "PasswordLabel", "Password", x, y, labelW);
        ui.CRPassword = WidgetFactory.InputField(pan, "CRPassword", "None (open room)", new Vector2(300, 44));
        ui.CRPassword.CharacterLimit = 32;
        ui.CRPassword.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + labelW, y), new Vector2(300, 44));

        ui.CRLobbyServersBtn = WidgetFactory.Button(pan, "CRLobbyServersBtn", "Back", new Vector2(200, 48));
        ui.CRLobbyServersBtn.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -24), new Vector2(200, 48));
        ui.CRContinueBtn = WidgetFactory.Button(pan, "CRContinueBtn", "Create", new Vector2(260, 48));
        ui.CRContinueBtn.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -24), new Vector2(260, 48));
        ui.CRContinueBtn.GetComponent<Image>()!.Color = WidgetSkin.Accent;

        // The mode list opens under its button, over the rows below it.
        var modes = Enum.GetValues<ModeOptions>();
        // Each entry takes 44, plus 8 of margin: four modes, for instance, would give 184. The
        // panel is created after the form's other widgets so that it draws over the rows it
        // covers.
        var listRect = WidgetFactory.Panel(pan, "ModeList", new Vector2(300, 44 * modes.Length + 8));
        listRect.Color = WidgetSkin.Panel with { A = 0.98f };
        // The first 72 is the top of the mode row, and 46 is the button's height of 44 plus a gap
        // of 2. Moving the mode row means changing this number too.
        listRect.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + labelW, 72 + 46), new Vector2(300, 44 * modes.Length + 8));
        for (int i = 0; i < modes.Length; i++)
        {
            var item = WidgetFactory.Button(listRect, "ModeItem_" + modes[i], GameModes.NameOf(modes[i]), new Vector2(292, 42));
            item.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(4, 4 + i * 44), new Vector2(292, 42));
            var di = item.GameObject.AddComponent<r_DropdownItem>();
            di.m_Text = item.GetComponentInChildren<Text>(includeInactive: true);
            di.m_Button = item;
            // The item carries the enum value while its button shows the display name, so the
            // choice does not depend on the wording.
            di.m_Option = modes[i];
        }
        dc.m_Content = listRect.GameObject;
        // Starts closed; the dropdown holds the list as its content object.
        listRect.GameObject.SetActive(false);
        return pan.GameObject;
    }

    private static void RowLabel(Component parent, string name, string text, float x, float y, float width)
    {
        var t = WidgetFactory.Text(parent, name, text, new Vector2(width, 44), 20);
        t.Color = WidgetSkin.TextDim;
        t.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, 44));
    }

    /// <summary>
    /// Builds one row of label, left arrow, value and right arrow, and moves y down by 56. Object
    /// names derive from the first word: "Bots" gives "BotsLabel", "ChangeBotsLeftBtn" and
    /// "BotsText". Arrows and value span 56 + 6 + 176 + 6 + 56 = 300, the width of the form's input
    /// fields. The value starts empty, and no click handlers are attached here.
    /// </summary>
    private static Text Selector(Component parent, string what, string label, float x, ref float y, float labelW, out Button? left, out Button? right)
    {
        RowLabel(parent, what + "Label", label, x, y, labelW);
        left = Button(parent, "Change" + what + "LeftBtn", "<", new Vector2(x + labelW, y), new Vector2(56, 44));
        var value = WidgetFactory.Text(parent, what + "Text", "", new Vector2(176, 44), 24, TextAnchor.MiddleCenter);
        value.Bold = true;
        value.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + labelW + 62, y), new Vector2(176, 44));
        right = Button(parent, "Change" + what + "RightBtn", ">", new Vector2(x + labelW + 244, y), new Vector2(56, 44));
        y += 56;
        return value;
    }

    private static GameObject BuildCharactersPanel(RectTransform area)
    {
        var pan = WidgetFactory.Panel(area, "CharactersPan", new Vector2(600, 200));
        pan.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var t = WidgetFactory.Text(pan, "CharactersTitle", "Characters", new Vector2(560, 40), 26, TextAnchor.MiddleCenter);
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(560, 40));
        return pan.GameObject;
    }
}

/// <summary>A region button's text: the region, its code name and the round trip last measured there.</summary>
public sealed class RegionButton : Component
{
    /// <summary>
    /// Must match the names the network client uses, since it is compared with the current region
    /// and serves as the key for the stored round trips.
    /// </summary>
    public string Region = "";
    public string Label = "";
    public int Code;
    /// <summary>Only the code name and the round trip.</summary>
    public bool Compact;

    /// <summary>
    /// Rewrites text and colour every frame, so connecting, switching region or a new measurement
    /// shows without any event. Without a network client the time stays "not measured".
    /// </summary>
    protected override void Update()
    {
        if (GetComponentInChildren<Text>() is not { } text) return;
        var net = World.GetSystem<NetClient>();
        string rtt = "not measured";
        if (net is not null)
        {
            bool here = net.IsConnected && net.CurrentRegion == Region;
            // Regions served at the address of the current connection share its round trip.
            bool sameServer = net.IsConnected && net.AddressOfRegion(Region) == net.AddressOfRegion(net.CurrentRegion);
            // The live value wins once the connection has at least one clock sample. Before that,
            // and for regions at another address, the last stored measurement is used if there is
            // one.
            if ((here || sameServer) && net.ClockSamples > 0) rtt = net.RoundTripTime + " ms";
            else if (net.RegionRoundTrips.TryGetValue(Region, out var ms)) rtt = ms + " ms";
        }
        // With 42 ms measured, the full form reads "Europe (eu)" above "42 ms" and the compact one
        // "eu" above "42 ms"; unmeasured regions show a dash in the compact form.
        text.Value = Compact ? Region + "\n" + (rtt == "not measured" ? "-" : rtt) : Label + " (" + Region + ")\n" + rtt;
        // Only the region actually connected to is highlighted. Others at the same address share
        // its time but keep the normal colour.
        if (GetComponent<Image>() is { } img)
            img.Color = net is not null && net.IsConnected && net.CurrentRegion == Region ? WidgetSkin.ControlPressed : WidgetSkin.Control;
    }
}

/// <summary>Shows why the server turned the client away, on the connect panel.</summary>
public sealed class RefusalText : Component
{
    /// <summary>
    /// Polls the reason every frame, so the text clears itself once the reason is gone or no
    /// connect menu exists.
    /// </summary>
    protected override void Update()
    {
        if (GetComponent<Text>() is { } t) t.Value = ConnectMenu.instance?.RefusalReason ?? "";
    }
}

/// <summary>Says the list is empty while it has no rows.</summary>
public sealed class EmptyListHint : Component
{
    public RectTransform? Content;

    protected override void Update()
    {
        if (GetComponent<Text>() is not { } t) return;
        // Rows that are switched off do not count: three inactive rows still show the hint, one
        // active row hides it. An empty list shows it too, because All is true for no elements.
        // Only the text component is toggled, not its object, so this update keeps running and can
        // bring the hint back.
        t.Enabled = Content is null || !Content || Content.Transform.Children.All(c => !c.GameObject.ActiveSelf);
    }
}
