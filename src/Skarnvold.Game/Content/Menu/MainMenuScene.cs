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
        MenuProfileSection.Build,
        LoadoutSection.Build,
    ];

    public static void Build(Scene scene)
    {
        var ctx = MenuContext.Create(scene);
        // A first start stores both switches on here, before any match reads them.
        Progression.GameResources.Create(ctx.World);
        foreach (var section in Sections) section(ctx);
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
        // The menu's rank must be known before any gun button judges its lock.
        new GameObject(world, "MenuRank").AddComponent<MenuRankKeeper>();
        var canvas = WidgetFactory.Canvas(world, "MenuCanvas");
        canvas.GameObject.AddComponent<CanvasFit>();
        var bg = WidgetFactory.Image(canvas, "Background", Vector2.Zero, Background);
        bg.Rect.Stretch();
        bg.RaycastTarget = false;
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

/// <summary>Keeps the menu's current rank up to date each frame from the profile's lifetime kills.</summary>
public sealed class MenuRankKeeper : Component
{
    protected override void Awake() => RankRule.Current.UpdateRank();
    protected override void Update() => RankRule.Current.UpdateRank();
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
