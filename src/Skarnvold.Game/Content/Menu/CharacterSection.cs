/*
 * Lays out the character tab of the menu from code and wires it to the components that run it.
 * Build makes the panel, three empty team columns, the loading note and the pop-up, then hands
 * these to m_CharacterSlots on the panel. It creates no slots itself: SlotButton goes along as a
 * delegate, to be called once per slot with the team's column as parent. Showcase adds the frame
 * beside the panel and the scene objects behind it, namely stage, light and two cameras, and hands
 * them to MenuShowcase on the same panel. The class keeps no state between calls; only its layout
 * values are shared.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>The character screen: a column per team of skin slots, a loading note and the "not enough experience" pop-up.</summary>
public static class CharacterSection
{
    public static readonly Vector2 SlotSize = new(100, 100);
    public const float Gap = 6f;
    public const int Columns = 3;
    /// <summary>
    /// Gives 3 * 100 + 2 * 6 = 312. The 100 and 6 repeat SlotSize.X and Gap by hand, since a
    /// constant cannot read the static readonly SlotSize, so a change to either must be made here
    /// as well or slots will no longer fill the column.
    /// </summary>
    public const float ColumnWidth = Columns * 100 + (Columns - 1) * 6;
    public const float ColumnGap = 24f;
    /// <summary>
    /// Indexed by column in Build, which needs three entries in the same order as team1_content to
    /// team3_content.
    /// </summary>
    public static readonly string[] TeamTitles = ["TEAM 1", "TEAM 2", "ZOMBIES"];
    /// <summary>The showcase window beside the panel: the chosen character on its turning stage.</summary>
    public static readonly Vector2 ShowcaseSize = new(196, 560);
    public const string ShowcaseName = "CharacterShowcase";

    public static void Build(MenuContext ctx)
    {
        // The width is three columns, two gaps and a 26 margin on both sides: 3 * 312 + 2 * 24 +
        // 52 = 1036.
        var panel = WidgetFactory.Panel(ctx.Body, "CharactersPanel", new Vector2(3 * ColumnWidth + 2 * ColumnGap + 52, 560));
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 8), panel.Rect.SizeDelta);
        ctx.AddTab("Characters", panel);
        var title = WidgetFactory.Text(panel, "CharactersTitle", "CHARACTERS", new Vector2(400, 40), 30);
        title.Bold = true;
        title.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 10), new Vector2(400, 40));
        var hint = WidgetFactory.Text(panel, "CharactersHint", "The first skin of each team and the one you start in are free; the others cost experience once.", new Vector2(800, 26), 17);
        hint.Color = WidgetSkin.TextDim;
        hint.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(26, 48), new Vector2(800, 26));

        var contents = new RectTransform[3];
        for (int t = 0; t < 3; t++)
        {
            // The columns start at x = 26, 362 and 698, so the last one ends at 1010 and leaves
            // the right margin of 26.
            float x = 26 + t * (ColumnWidth + ColumnGap);
            var head = WidgetFactory.Text(panel, "TeamTitle" + (t + 1), TeamTitles[t], new Vector2(ColumnWidth, 28), 20);
            head.Bold = true;
            head.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 82), new Vector2(ColumnWidth, 28));
            var content = new GameObject(ctx.World, $"team{t + 1}_content");
            content.Transform.SetParent(panel.Transform, false);
            contents[t] = content.AddComponent<RectTransform>();
            // The column has room for four rows of slots, 4 * 100 + 3 * 6 = 418 of its 430; a
            // fifth row would run past the panel's lower edge, because nothing here clips or
            // scrolls.
            contents[t].Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 116), new Vector2(ColumnWidth, 430));
        }

        // Left active, unlike the pop-up below, so the note shows from the moment the panel does
        // until something holding loadingPan hides it.
        var loading = WidgetFactory.Text(panel, "loadingPan", "Loading...", new Vector2(200, 30), 20);
        loading.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-26, 14), new Vector2(200, 30));

        var cantBuy = WidgetFactory.Panel(panel, "cantBuyPan", new Vector2(420, 150));
        cantBuy.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150));
        var note = WidgetFactory.Text(cantBuy, "CantBuyText", "Not enough experience for this skin.", new Vector2(380, 60), 20, TextAnchor.MiddleCenter);
        note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(380, 60));
        var ok = WidgetFactory.Button(cantBuy, "CantBuyOk", "OK", new Vector2(120, 40));
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(120, 40));
        // OK only hides the pop-up and keeps the object, so the same one can be shown again
        // through cantBuyPan.
        ok.OnClicked.AddListener(() => cantBuy.GameObject.SetActive(false));
        cantBuy.GameObject.SetActive(false);

        Showcase(ctx, panel);

        // Added after the columns, note and pop-up exist, because the fields below point straight
        // at them. A new column or pop-up has to be assigned here too; the component is given
        // references and not object names.
        var slots = panel.GameObject.AddComponent<m_CharacterSlots>();
        slots.team1_content = contents[0];
        slots.team2_content = contents[1];
        slots.team3_content = contents[2];
        slots.loadingPan = loading.GameObject;
        slots.cantBuyPan = cantBuy.GameObject;
        // Passes the method itself, not a finished button: each call builds a fresh slot under the
        // parent it is given.
        slots.team_prefab = SlotButton;
    }

    /// <summary>
    /// A framed window right of the panel (shown with it) into which the showcase camera draws the
    /// chosen character on a plinth, turned around by the menu camera's slow idle turn.
    /// </summary>
    private static void Showcase(MenuContext ctx, Image panel)
    {
        var world = ctx.World;
        // The fill is clear and only the border is drawn, so the picture from the showcase camera
        // is not painted over by its own frame.
        var window = WidgetFactory.Image(panel, ShowcaseName, ShowcaseSize, Color.Clear);
        window.Border = WidgetSkin.PanelBorder;
        // Anchored to the panel's right edge with its own left edge as pivot, which leaves a 12
        // unit gap between the two. As a child of the panel it is shown and hidden with it.
        window.Rect.Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(12, 0), ShowcaseSize);

        // Stage, light and cameras are plain scene objects with no tie to the panel, so hiding the
        // panel does not hide them.
        var stage = new GameObject(world, "ShowcaseStage");
        var plinth = new GameObject(world, "Plinth");
        plinth.Transform.SetParent(stage.Transform, false);
        plinth.Transform.LocalPosition = new Vector3(0, MenuShowcase.PlinthTop / 2f, 0);
        // Half of PlinthTop serves as both the raised centre and the vertical scale. With a
        // cylinder mesh two units tall, the plinth then runs from the floor at 0 up to exactly
        // PlinthTop, so both lines must change together.
        plinth.Transform.LocalScale = new Vector3(1.1f, MenuShowcase.PlinthTop / 2f, 1.1f);
        MeshRenderer.Create(plinth, PrimitiveType.Cylinder, new Material("showcase plinth", new Color(0.3f, 0.33f, 0.38f))).CastShadows = false;
        var sun = new GameObject(world, "ShowcaseSun");
        sun.Transform.EulerAngles = new Vector3(35f, 150f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;

        var back = new GameObject(world, "MenuBackdropCamera");
        var backCam = back.AddComponent<Camera>();
        backCam.ClearFlags = CameraClearFlags.SolidColor;
        backCam.BackgroundColor = MenuContext.Background;
        // With an empty mask this camera draws no objects and only fills its view with the menu
        // background. The low Depth orders it before the showcase camera, whose picture covers
        // just a part of the screen.
        backCam.CullingMask = 0;
        backCam.Depth = -10f;
        var camObj = new GameObject(world, "ShowcaseCamera");
        // Characters face +Z: the camera starts in front of the figure.
        camObj.Transform.Position = new Vector3(0f, 1.4f, 4.8f);
        // Aims slightly downwards: a drop of 0.35 over 4.8 units is about 4 degrees, centred on
        // the middle of a standing figure.
        camObj.Transform.LookAt(new Vector3(0f, 1.05f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.13f, 0.16f, 0.21f);
        cam.FieldOfView = 34f;
        cam.FarClipPlane = 30f;
        camObj.AddComponent<Lobby.RotateCamers>().VehicleModels = stage;
        // Both cameras start switched off, so building the menu does not change what is on screen.
        // MenuShowcase receives references to both below.
        back.SetActive(false);
        camObj.SetActive(false);

        var showcase = panel.GameObject.AddComponent<MenuShowcase>();
        showcase.stage = stage;
        showcase.window = window.Rect;
        showcase.showcaseCamera = cam;
        showcase.backdropCamera = backCam;
    }

    /// <summary>One slot: icon (child 0), caption (child 1), "selected" frame (child 2), placed by its order in the team.</summary>
    public static Button SlotButton(RectTransform parent, string name)
    {
        // The slot's index is the number of live siblings. Destroyed ones can still be in the list
        // while a column is being refilled, and counting them would leave holes at the top. The
        // count must be taken before the new object is parented, or the slot would count itself.
        // The parent should hold nothing but slots.
        int i = parent.Transform.Children.Count(c => !c.GameObject.IsDestroyed);
        var go = new GameObject(parent.GameObject.World, name);
        go.Transform.SetParent(parent.Transform, false);
        // Fills rows from left to right. Slot 4 has column 4 % 3 = 1 and row 4 / 3 = 1, so it sits
        // at (106, 106). The row relies on integer division happening before the multiplication.
        var at = new Vector2(i % Columns * (SlotSize.X + Gap), i / Columns * (SlotSize.Y + Gap));
        go.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, at, SlotSize);
        var face = go.AddComponent<Image>();
        face.Color = WidgetSkin.Control;
        face.Border = WidgetSkin.PanelBorder;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        // Icon, caption and frame must be created in this order, because users of the slot find
        // them by child index; add further children after the frame.
        var icon = WidgetFactory.Image(button, "Icon", new Vector2(64, 64), Color.White);
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 7), new Vector2(64, 64));
        var caption = WidgetFactory.Text(button, "Caption", "", new Vector2(96, 24), 15, TextAnchor.MiddleCenter);
        caption.Bold = true;
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(96, 24));
        // A clear image as large as the slot, so only its border is seen and the icon and caption
        // stay visible through it.
        var mark = WidgetFactory.Image(button, "Selected", SlotSize, Color.Clear);
        mark.Border = m_CharacterSlots.Chosen;
        mark.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, SlotSize);
        return button;
    }
}
