/*
 * Builds the HUD as one tree of widgets under an inactive canvas and then hands the finished
 * pieces to the components that drive it. Build creates and places the widgets through small
 * helpers such as Strip, ScoreLine and List, and collects those the controller needs in a
 * HudParts. Fill copies that set into r_GameUIController, and the canvas is activated only after
 * this. Creation order also decides what covers what: the menu tab comes after the play widgets
 * and the chat's input line after the tab. The class holds no changing state of its own; the
 * widgets live in the world and the row template in the world's resources.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Content.Hud;

/// <summary>
/// The in-match screen, laid out for a 1280×720 reference and scaled to the window: score lines,
/// kill target, health, ammunition and weapon, wave block, hit marker, result panels and the menu
/// tab with the join buttons and the scoreboard lists. Object names are stable so tests and
/// scripts can press the buttons by name.
/// </summary>
public static class HudCanvas
{
    /// <summary>
    /// Build gives this name to the canvas object, which also carries the controller, r_InGameUI
    /// and ShowPannelWeapon.
    /// </summary>
    public const string CanvasName = "HUD";
    public const string RowTemplatePath = "UI/PlayerListItem";
    /// <summary>
    /// The positions and sizes in Build are in these units, not window pixels. The 1040 by 600
    /// scoreboard, for example, leaves 140 units free at each side and 60 above and below.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>
    /// Tint of the full-screen menu tab; at 0.55 alpha the game stays visible behind the open menu.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color StripColor = new(0.07f, 0.09f, 0.12f, 0.72f);

    /// <summary>Builds the canvas in the world's current scene and wires its controller.</summary>
    public static r_GameUIController Build(World world)
    {
        var canvas = WidgetFactory.Canvas(world, CanvasName, ReferenceResolution, sortOrder: 10);
        var root = canvas.GameObject;
        // Held inactive while it is put together: the controller wires its buttons at creation,
        // which must see every field filled in, also when built outside a scene load.
        root.SetActive(false);
        // The parts wait here because the controller component is added only near the end. Widgets
        // that other components use, such as the kill target text and the weapon list, stay in
        // locals instead.
        var ui = new HudParts();

        // --- score lines, top centre ---
        ui.Team1Score = ScoreLine(canvas, "Team1ScorePanel", new Vector2(-310, 12), Teams.Team1Color);
        // The strips are 300 wide and 310 apart, so neighbours keep a gap of 10: this one spans
        // -150 to 150 around the centre and the first ends at -160.
        ui.Team2Score = ScoreLine(canvas, "Team2ScorePanel", new Vector2(0, 12), Teams.Team2Color);
        // Uses the neutral text colour, unlike the third join button and list, which use
        // Teams.Team3Color.
        ui.Team3Score = ScoreLine(canvas, "Team3ScorePanel", new Vector2(310, 12), WidgetSkin.Text);
        // Second row: the strips above start at 12 and are 38 high, so they end at 50 and this one
        // begins 6 below them.
        ui.Leading = ScoreLine(canvas, "LeadingPlayerPanel", new Vector2(0, 56), WidgetSkin.Text);

        // --- kill target, top right ---
        var killsTarget = WidgetFactory.Text(canvas, "KillsTargetText", "", new Vector2(260, 32), 22, TextAnchor.MiddleRight);
        // Y grows downwards from the anchor, so a positive offset moves down from the top edge and
        // a negative one up from the bottom. With anchor and pivot both in the top right corner,
        // (-16, 12) is simply the margin to that corner.
        killsTarget.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 12), new Vector2(260, 32));

        // --- health, bottom left ---
        var healthStrip = Strip(canvas, "HealthPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(200, 56));
        var healthLabel = WidgetFactory.Text(healthStrip, "HealthLabel", "HP", new Vector2(50, 56), 18, TextAnchor.MiddleLeft);
        healthLabel.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(50, 56));
        healthLabel.Color = WidgetSkin.TextDim;
        ui.Health = WidgetFactory.Text(healthStrip, "PlayerHealthText", "", new Vector2(130, 56), 34, TextAnchor.MiddleRight);
        ui.Health.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(130, 56));

        // --- weapon and ammunition, bottom right ---
        var weaponStrip = Strip(canvas, "WeaponPanel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(360, 92));
        ui.WeaponIcon = WidgetFactory.RawImage(weaponStrip, "WeaponIcon", new Vector2(128, 64), null);
        ui.WeaponIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(128, 64));
        ui.WeaponName = WidgetFactory.Text(weaponStrip, "WeaponNameText", "", new Vector2(200, 30), 18, TextAnchor.MiddleRight);
        ui.WeaponName.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 8), new Vector2(200, 30));
        ui.WeaponName.Color = WidgetSkin.TextDim;
        ui.Ammo = WidgetFactory.Text(weaponStrip, "PlayerAmmoText", "", new Vector2(200, 44), 32, TextAnchor.MiddleRight);
        ui.Ammo.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -6), new Vector2(200, 44));
        var weaponList = WidgetFactory.Panel(canvas, "WeaponListPanel", new Vector2(360, 160));
        // Sits just over the weapon strip: that strip's top is 16 + 92 = 108 above the bottom
        // edge, and this panel starts at 116, leaving 8. Change the strip's height and this offset
        // together.
        weaponList.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -116), new Vector2(360, 160));
        weaponList.GameObject.SetActive(false);
        var weaponButton = WidgetFactory.Button(weaponStrip, "WeaponButton", "Guns", new Vector2(72, 32));
        // Anchored to the strip's top edge but pivoted at its own bottom, so the button hangs
        // outside the strip, 4 units above it.
        weaponButton.Rect.Place(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, -4), new Vector2(72, 32));

        // --- wave block, left ---
        ui.WaveParent = Strip(canvas, "WaveModePanel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 12), new Vector2(240, 76)).GameObject;
        // Shown by the mode's layout; a scene without a match (the gun range) keeps no empty box.
        ui.WaveParent.SetActive(false);
        // The Image is sure to be there, since Strip creates the object with one; it serves only
        // as the parent component for the text.
        ui.Wave = WidgetFactory.Text(ui.WaveParent.GetComponent<Image>()!, "WaveText", "", new Vector2(220, 32), 22);
        ui.Wave.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 4), new Vector2(220, 32));
        ui.Zombies = WidgetFactory.Text(ui.WaveParent.GetComponent<Image>()!, "ZombiesText", "", new Vector2(220, 32), 22);
        // The second of two 32-high rows in the 76-high strip: the first covers 4 to 36, this one
        // 38 to 70.
        ui.Zombies.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 38), new Vector2(220, 32));
        // Parented to the canvas and not to WaveParent, so hiding the wave block does not hide
        // this announcement.
        ui.WaveStarting = WidgetFactory.Text(canvas, "WaveStartingText", "", new Vector2(800, 60), 40, TextAnchor.MiddleCenter);
        ui.WaveStarting.Rect.Place(new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));

        // --- hit marker, centre ---
        var hitMarker = WidgetFactory.Image(canvas, "HitMarker", new Vector2(32, 32), new Color(1f, 1f, 1f, 0.9f));
        hitMarker.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        hitMarker.RaycastTarget = false;
        // HitMarker(World) finds this object by its literal name, inactive ones included, so the
        // name must be changed in both places at once.
        hitMarker.GameObject.SetActive(false);

        // --- result panels ---
        ui.WinLoseParent = new GameObject(world, "WinLosePanel");
        ui.WinLoseParent.Transform.SetParent(canvas.Transform, false);
        // Stretched over the canvas because the result panels place themselves by fractions of
        // this parent's size.
        ui.WinLoseParent.AddComponent<RectTransform>().Stretch();
        ui.Victory = ResultPanel(ui.WinLoseParent, "VictoryPanel", "VICTORY", new Color(0.10f, 0.45f, 0.18f, 0.9f));
        ui.Lose = ResultPanel(ui.WinLoseParent, "LosePanel", "DEFEAT", new Color(0.55f, 0.10f, 0.10f, 0.9f));
        // Parent and panels all start inactive. A result appears only when WinLoseParent and one
        // of its two panels are both active.
        ui.WinLoseParent.SetActive(false);

        // --- chat lines, bottom left; under the menu tab ---
        ChatPanel.BuildList(canvas);

        // --- menu tab: join buttons, scoreboard, resume and leave ---
        var tab = WidgetFactory.Image(canvas, "MainMenuTab", Vector2.Zero, Dim);
        // Covers the whole canvas and is built after the widgets above, so it dims them while
        // open.
        tab.Rect.Stretch();
        ui.MenuTab = tab.GameObject;
        var board = WidgetFactory.Panel(tab, "Scoreboard", new Vector2(1040, 600));
        board.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 600));
        var title = WidgetFactory.Text(board, "ScoreboardTitle", "Choose a team", new Vector2(600, 40), 28, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, 40));
        // The join row spans 62 to 106 below the board's top, between the title, which ends at 52,
        // and the lists, which start at 120.
        ui.Join1 = JoinButton(board, "JoinTeam1Button", new Vector2(-340, 62), Teams.Team1Color);
        ui.Join2 = JoinButton(board, "JoinTeam2Button", new Vector2(0, 62), Teams.Team2Color);
        ui.Join3 = JoinButton(board, "JoinTeam3Button", new Vector2(340, 62), Teams.Team3Color);
        // Two columns of 490 centred at -255 and 255 cover -500 to -10 and 10 to 500, which leaves
        // 20 between them and 20 to each edge of the 1040-wide board.
        ui.Team1List = List(board, "Team1List", "Team 1", new Vector2(-255, 120), new Vector2(490, 300), Teams.Team1Color);
        ui.Team2List = List(board, "Team2List", "Team 2", new Vector2(255, 120), new Vector2(490, 300), Teams.Team2Color);
        // Takes the same rectangle as Team2List, and FFAList spans both columns, so these lists
        // overlap if shown together. Nothing here hides any of them.
        ui.Team3List = List(board, "Team3List", "Zombies", new Vector2(255, 120), new Vector2(490, 300), Teams.Team3Color);
        ui.FfaList = List(board, "FFAList", "Players", new Vector2(0, 120), new Vector2(1000, 300), WidgetSkin.Text);
        // Starts 8 below the team lists, which end at 120 + 300 = 420, and ends at 528. The two
        // buttons under it begin at 600 - 14 - 40 = 546.
        ui.SpectatorList = List(board, "SpectatorsList", "Spectators", new Vector2(0, 428), new Vector2(1000, 100), WidgetSkin.TextDim);
        ui.Resume = WidgetFactory.Button(board, "ResumeButton", "Resume", new Vector2(220, 40));
        ui.Resume.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-120, -14), new Vector2(220, 40));
        ui.Leave = WidgetFactory.Button(board, "LeaveRoomButton", "Leave room", new Vector2(220, 40));
        ui.Leave.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(120, -14), new Vector2(220, 40));

        PauseOptionsPanel.Build(root, tab, board);

        // --- the chat's input line, over the menu tab ---
        ChatPanel.BuildInput(canvas);

        // Added while the root is still inactive, so that Fill can set its fields before it wires
        // the buttons.
        var controller = root.AddComponent<r_GameUIController>();
        Fill(controller, ui, world);
        // Set apart from Fill because it is a template from the world's resources and not a widget
        // of this canvas.
        controller.m_TeamContentItem = RowTemplate(world);

        var inGame = root.AddComponent<r_InGameUI>();
        inGame.m_KillsTargetText = killsTarget;
        var weaponPanel = root.AddComponent<ShowPannelWeapon>();
        weaponPanel.panWep = weaponList.GameObject;
        weaponButton.OnClicked.AddListener(weaponPanel.ShowPanWep);
        hitMarker.Sprite = world.Resources.Load<Texture2D>("UI/HitMarker");
        // Keep this last: a reference assigned after activation comes too late for the wiring the
        // controller does at creation.
        root.SetActive(true);
        return controller;
    }

    /// <summary>The HUD's hit marker image (inactive until a hit shows it).</summary>
    public static Image? HitMarker(World world)
        => world.FindObjectsOfType<Image>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == "HitMarker");

    /// <summary>
    /// Carries the widgets from Build to Fill and is dropped afterwards. The null! initialisers
    /// silence the compiler, so a part that Build forgets reaches the controller as null without a
    /// warning. A new part needs a field here, an assignment in Build and a line in Fill.
    /// </summary>
    private sealed class HudParts
    {
        public Text Team1Score = null!, Team2Score = null!, Team3Score = null!, Leading = null!;
        public Text Health = null!, Ammo = null!, WeaponName = null!, Wave = null!, Zombies = null!, WaveStarting = null!;
        public RawImage WeaponIcon = null!;
        public GameObject WaveParent = null!, WinLoseParent = null!, Victory = null!, Lose = null!, MenuTab = null!;
        public Button Join1 = null!, Join2 = null!, Join3 = null!, Resume = null!, Leave = null!;
        public RectTransform Team1List = null!, Team2List = null!, Team3List = null!, FfaList = null!, SpectatorList = null!;
    }

    private static void Fill(r_GameUIController c, HudParts ui, World world)
    {
        c.m_Team1ScoreText = ui.Team1Score;
        c.m_Team2ScoreText = ui.Team2Score;
        c.m_Team3ScoreText = ui.Team3Score;
        c.m_LeadingPlayerText = ui.Leading;
        c.m_WeaponIcon = ui.WeaponIcon;
        c.m_WeaponNameText = ui.WeaponName;
        c.m_PlayerHealthText = ui.Health;
        c.m_PlayerAmmoText = ui.Ammo;
        c.m_WaveText = ui.Wave;
        c.m_ZombiesText = ui.Zombies;
        c.m_WaveStartingText = ui.WaveStarting;
        c.m_WaveModeUIParent = ui.WaveParent;
        c.m_Team1ScoreContent = ui.Team1List;
        c.m_Team2ScoreContent = ui.Team2List;
        // The names differ here: the list headed "Zombies", Team3List, goes into the controller's
        // Team5 field, while its score text and join button go into Team3 fields.
        c.m_Team5ScoreContent = ui.Team3List;
        c.m_TeamFFAContent = ui.FfaList;
        c.m_TeamSpectatorsContent = ui.SpectatorList;
        c.m_JoinTeam1Button = ui.Join1;
        c.m_JoinTeam2Button = ui.Join2;
        c.m_JoinTeam3Button = ui.Join3;
        c.m_ResumeButton = ui.Resume;
        c.m_LeaveRoomButton = ui.Leave;
        c.m_MainMenuTab = ui.MenuTab;
        c.m_VictoryPanel = ui.Victory;
        c.m_LosePanel = ui.Lose;
        c.m_WinLoseParent = ui.WinLoseParent;
    }

    /// <summary>A scoreboard row: name, kills, deaths, ping. Registered once per world.</summary>
    public static ObjectTemplate RowTemplate(World world)
    {
        // Looking the path up first lets a HUD built again in the same world share the template
        // already registered.
        var existing = world.Resources.Load(RowTemplatePath);
        if (existing is not null) return existing;
        return world.Resources.RegisterTemplate(RowTemplatePath, go =>
        {
            go.Name = "PlayerRow";
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 28);
            var bg = go.AddComponent<Image>();
            bg.Color = new Color(1f, 1f, 1f, 0.05f);
            bg.RaycastTarget = false;
            var row = go.AddComponent<r_PlayerListItem>();
            // The column borders are fractions of the row's width and must meet: 0, 0.46, 0.64,
            // 0.84 and 1.
            row.m_PlayerNameText = Cell(bg, "PlayerNameText", 0f, 0.46f, TextAnchor.MiddleLeft);
            row.m_KillsText = Cell(bg, "KillsText", 0.46f, 0.64f, TextAnchor.MiddleLeft);
            row.m_DeathsText = Cell(bg, "DeathsText", 0.64f, 0.84f, TextAnchor.MiddleLeft);
            row.m_PingText = Cell(bg, "PingText", 0.84f, 1f, TextAnchor.MiddleLeft);
        });
    }

    /// <summary>
    /// Stretches a text between two fractions of the row's width, at full height. In a row 400
    /// wide, the kills cell runs from 184 to 256 and its text from 190 to 250.
    /// </summary>
    private static Text Cell(Component row, string name, float from, float to, TextAnchor align)
    {
        var t = WidgetFactory.Text(row, name, "", Vector2.Zero, 16, align);
        t.WordWrap = false;
        var r = t.Rect;
        r.AnchorMin = new Vector2(from, 0);
        r.AnchorMax = new Vector2(to, 1);
        r.Pivot = new Vector2(0.5f, 0.5f);
        // With stretched anchors the size is a difference from the anchored span, so -12 around a
        // centred pivot trims 6 from each side.
        r.SizeDelta = new Vector2(-12, 0);
        r.AnchoredPosition = Vector2.Zero;
        return t;
    }

    private static Text ScoreLine(Canvas canvas, string panelName, Vector2 position, Color color)
    {
        var panel = Strip(canvas, panelName, new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(300, 38));
        // The text's name comes from the panel's: "Team1ScorePanel" gives "Team1ScoreText". A
        // panel name without "Panel" would give both objects the same name.
        var text = WidgetFactory.Text(panel, panelName.Replace("Panel", "Text"), "", Vector2.Zero, 22, TextAnchor.MiddleCenter);
        text.Rect.Stretch(8, 0, 8, 0);
        text.Color = color;
        text.WordWrap = false;
        // Only the strip is switched off and only the text is returned, so whoever shows a score
        // must activate the text's parent.
        panel.GameObject.SetActive(false);
        return text;
    }

    /// <summary>
    /// Makes a bordered background that takes no pointer input. Passing the same corner as anchor
    /// and pivot turns the position into a margin from that corner.
    /// </summary>
    private static Image Strip(Component parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var img = WidgetFactory.Image(parent, name, size, StripColor);
        img.Border = WidgetSkin.PanelBorder;
        img.RaycastTarget = false;
        img.Rect.Place(anchor, pivot, position, size);
        return img;
    }

    private static GameObject ResultPanel(GameObject parent, string name, string label, Color color)
    {
        var img = WidgetFactory.Image(parent.GetComponent<RectTransform>()!, name, new Vector2(520, 120), color);
        // Both result panels get this same spot, centred at 35% of the height, which is 252 of
        // 720, so only one should be active at a time.
        img.Rect.Place(new Vector2(0.5f, 0.35f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 120));
        img.RaycastTarget = false;
        var t = WidgetFactory.Text(img, name + "Text", label, Vector2.Zero, 54, TextAnchor.MiddleCenter);
        t.Rect.Stretch();
        t.Bold = true;
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    private static Button JoinButton(Component parent, string name, Vector2 position, Color teamColor)
    {
        var b = WidgetFactory.Button(parent, name, "", new Vector2(300, 44));
        b.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(300, 44));
        // The root is inactive during Build, so the search has to include inactive objects to find
        // the button's label. The text itself is left empty here.
        var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
        label.Color = teamColor;
        label.FontSize = 22;
        return b;
    }

    /// <summary>
    /// Returns the panel's own rect as the list's content. The header is a child of that same rect,
    /// so clearing out every child would remove the header too.
    /// </summary>
    private static RectTransform List(Component parent, string name, string header, Vector2 position, Vector2 size, Color color)
    {
        var panel = WidgetFactory.Image(parent, name, size, new Color(0f, 0f, 0f, 0.35f));
        panel.Border = WidgetSkin.PanelBorder;
        panel.RaycastTarget = false;
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, size);
        var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 2;
        // By these numbers, 8 rows of 28 fit in a 300-high list: 292 remain inside the padding,
        // the header takes 26 and each row 30 with its spacing. The 100-high spectator list fits
        // 2.
        layout.Padding = new RectOffset(6, 6, 4, 4);
        var head = WidgetFactory.Text(panel, name + "Header", header, new Vector2(0, 26), 18, TextAnchor.MiddleLeft);
        head.Color = color;
        head.Bold = true;
        return panel.Rect;
    }
}
