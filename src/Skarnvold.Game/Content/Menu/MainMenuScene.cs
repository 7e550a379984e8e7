using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The online menu scene "Main". It is built from sections, each adding its part of the screen
/// to a shared <see cref="MenuContext"/>; later menu work (the room list, leaving a room) adds its
/// sections to <see cref="Sections"/> rather than rewriting this builder.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Main";

    /// <summary>Built in this order; a later section draws over an earlier one.</summary>
    public static readonly List<Action<MenuContext>> Sections =
    [
        // First: its privacy panel applies a stored decision before the others start the ad service.
        ServicesSection.Build,
        MenuProfileSection.Build,
        LobbySection.Build,
        LoadoutSection.Build,
        CharacterSection.Build,
        SettingsPanel.Build,
        SinglePlayerEntry,
        ProfileNoticeSection.Build,
        QuitOnEscape,
    ];

    /// <summary>Tabs shown greyed out until their screens exist.</summary>
    public static readonly string[] LaterTabs = [];

    /// <summary>The "Single player" tab leaves the room service and opens the single-player menu.</summary>
    private static void SinglePlayerEntry(MenuContext ctx)
    {
        var loader = ctx.Canvas.GameObject.AddComponent<Lobby.scene>();
        ctx.AddLinkTab("Single player", () => loader.loadScene(SinglePlayerScene.Name));
    }

    /// <summary>Escape on the menu asks before the game quits.</summary>
    private static void QuitOnEscape(MenuContext ctx) => ctx.AddOverlay(QuitPrompt.Build(ctx.Canvas).prompt!);

    public static void Build(Scene scene)
    {
        var ctx = MenuContext.Create(scene);
        // A first start stores both switches on here, before any match reads them.
        Progression.GameResources.Create(ctx.World);
        foreach (var section in Sections) section(ctx);
        ctx.FinishTabs(LaterTabs);
        ctx.FinishOverlays();
    }
}

/// <summary>What the menu's sections share: the world, the menu canvas and its main areas.</summary>
public sealed class MenuContext
{
    private readonly List<GameObject> _overlays = new();

    private MenuContext(World world, Scene scene, Canvas canvas, RectTransform topBar, RectTransform body)
    {
        World = world;
        Scene = scene;
        Canvas = canvas;
        TopBar = topBar;
        Body = body;
    }

    public World World { get; }
    public Scene Scene { get; }
    /// <summary>The menu canvas, laid out for 1280×720 and scaled.</summary>
    public Canvas Canvas { get; }
    /// <summary>The strip across the top (title, rank and experience).</summary>
    public RectTransform TopBar { get; }
    /// <summary>Everything below the top strip.</summary>
    public RectTransform Body { get; }

    public static readonly Color Background = new(0.06f, 0.075f, 0.10f, 1f);
    public static readonly Color Bar = new(0.09f, 0.11f, 0.15f, 1f);
    public const float TopBarHeight = 64f;

    internal static MenuContext Create(Scene scene)
    {
        var world = World.RequireCurrent();
        var canvas = WidgetFactory.Canvas(world, "MenuCanvas");
        canvas.GameObject.AddComponent<CanvasFit>();
        // No widget backdrop: the connection menu draws it in the GUI pass, under the widgets.
        var bar = WidgetFactory.Image(canvas, "TopBar", Vector2.Zero, Bar);
        bar.Rect.AnchorMin = new Vector2(0, 0);
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.SizeDelta = new Vector2(0, TopBarHeight);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Border = WidgetSkin.PanelBorder;
        var body = new GameObject(world, "Body");
        body.Transform.SetParent(canvas.Transform, false);
        var bodyRect = body.AddComponent<RectTransform>().Stretch(0, TopBarHeight, 0, 0);
        return new MenuContext(world, scene, canvas, bar.Rect, bodyRect);
    }

    private readonly List<(string Name, GameObject Area)> _tabs = new();
    private readonly List<(string Name, Action Open)> _links = new();

    /// <summary>A tab of the top strip that shows <paramref name="area"/> (and hides the other tabs' areas).</summary>
    public void AddTab(string name, Component area) => _tabs.Add((name, area.GameObject));

    /// <summary>A tab of the top strip that goes somewhere else (another scene) instead of showing an area.</summary>
    public void AddLinkTab(string name, Action open) => _links.Add((name, open));

    /// <summary>The tab object's name ("PlayTab", "LoadoutTab").</summary>
    public static string TabName(string tab) => tab.Replace(" ", "") + "Tab";

    internal void FinishTabs(IEnumerable<string> later)
    {
        const float w = 112, gap = 6, x0 = 300;
        var tabs = Canvas.GameObject.AddComponent<MenuTabs>();
        int i = 0;
        foreach (var (name, area) in _tabs)
        {
            var b = TabButton(name, x0 + i++ * (w + gap), w);
            string tab = name;
            b.OnClicked.AddListener(() => tabs.Show(tab));
            tabs.Add(name, area, b);
        }
        foreach (var (name, open) in _links)
            TabButton(name, x0 + i++ * (w + gap), w).OnClicked.AddListener(open);
        foreach (var name in later)
        {
            var b = TabButton(name, x0 + i++ * (w + gap), w);
            b.Interactable = false;
            // Not there yet: dim, so it does not read as a working tab.
            if (b.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.Color = WidgetSkin.TextDim with { A = 0.6f };
        }
        tabs.Show(MenuTabs.Remembered ?? _tabs.FirstOrDefault().Name ?? "");
    }

    private Button TabButton(string name, float x, float w)
    {
        var b = WidgetFactory.Button(TopBar, TabName(name), name, new Vector2(w, 40));
        b.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(w, 40));
        if (b.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.FontSize = 17;
        return b;
    }

    /// <summary>
    /// A full-screen layer (pop-ups, dialogs) that must draw over every section, whichever section
    /// made it: it is moved to the end of the canvas once all sections are built.
    /// </summary>
    public void AddOverlay(GameObject layer) => _overlays.Add(layer);

    internal void FinishOverlays()
    {
        foreach (var o in _overlays)
        {
            o.Transform.SetParent(null, false);
            o.Transform.SetParent(Canvas.Transform, false);
        }
    }
}

/// <summary>The menu's tabs: one area shows at a time, and the menu opens again on the tab last shown.</summary>
public sealed class MenuTabs : Component
{
    private static readonly WorldLocal<string?> Last = new();
    private readonly List<(string Name, GameObject Area, Button Button)> _tabs = new();

    /// <summary>The tab shown last in this world (the menu opens on it when it is built again).</summary>
    public static string? Remembered => Last.Value;

    public string Current { get; private set; } = "";

    internal void Add(string name, GameObject area, Button button) => _tabs.Add((name, area, button));

    public void Show(string name)
    {
        if (_tabs.All(t => t.Name != name)) name = _tabs.FirstOrDefault().Name ?? "";
        Current = name;
        Last.Value = name;
        foreach (var (tab, area, button) in _tabs)
        {
            area.SetActive(tab == name);
            if (button.GetComponent<Image>() is { } img) img.Color = tab == name ? WidgetSkin.ControlPressed : WidgetSkin.Control;
        }
    }
}

/// <summary>
/// Scales the menu canvas so the whole 1280×720 layout fits the screen: by the width on screens
/// narrower than 16:9, by the height on wider ones.
/// </summary>
public sealed class CanvasFit : Component
{
    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        var d = DisplayState.For(World);
        var r = canvas.ReferenceResolution;
        if (d.Width <= 0 || d.Height <= 0 || r.X <= 0 || r.Y <= 0) return;
        canvas.MatchWidthOrHeight = (float)d.Width / d.Height < r.X / r.Y ? 0f : 1f;
    }
}
