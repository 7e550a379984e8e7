using System.Numerics;
using Skarnvold.Ads;
using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// The house banner strip: drawn while the advertising service shows a banner, at its place and
/// size, over every scene until it is hidden. With no ad network its lines are the game's own
/// notices, changing every few seconds. It takes the clicks on it, as a banner does, so nothing
/// under it is pressed unseen.
/// </summary>
public sealed class HouseBanner : Component
{
    public const string CanvasName = "House Banner";
    public const string StripName = "HouseBannerStrip";
    public const string LineName = "HouseBannerLine";

    /// <summary>Seconds each line stays on the strip.</summary>
    public const float LineSeconds = 6f;

    public static readonly string[] Lines =
    [
        "Wave Survival: hold out with friends against wave after wave of bots",
        "Gun Game: every kill hands you the next gun, down to the knife",
        "Win a mission to open the next one: the whole campaign is yours to clear",
        "Rank up for new guns in your loadout: kills and house videos count",
    ];

    private GameObject? _strip;
    private Text? _line;
    private float _shownFor;

    public static HouseBanner? For(World world) => world.Find(CanvasName)?.GetComponent<HouseBanner>();

    /// <summary>The strip of <paramref name="world"/>, made on first use; it lives across scene loads.</summary>
    public static HouseBanner Ensure(World world)
    {
        if (For(world) is { } existing) return existing;
        using (world.Enter())
        {
            var canvas = WidgetFactory.Canvas(world, CanvasName, new Vector2(1280, 720), sortOrder: 40);
            EngineObject.DontDestroyOnLoad(canvas.GameObject);
            var strip = WidgetFactory.Image(canvas, StripName, new Vector2(0, BannerState.ReferenceHeight), new Color(0.09f, 0.11f, 0.15f, 0.97f));
            strip.Border = WidgetSkin.Focus with { A = 0.55f };
            var mark = WidgetFactory.Image(strip, "HouseBannerMark", new Vector2(42, 22), WidgetSkin.Accent);
            mark.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(42, 22));
            mark.RaycastTarget = false;
            var markText = WidgetFactory.Text(mark, "HouseBannerMarkText", "AD", Vector2.Zero, 13, TextAnchor.MiddleCenter);
            markText.Rect.Stretch();
            markText.Bold = true;
            var line = WidgetFactory.Text(strip, LineName, "", Vector2.Zero, 18, TextAnchor.MiddleCenter);
            line.Rect.Stretch(64, 0, 16, 0);
            line.WordWrap = false;
            var banner = canvas.GameObject.AddComponent<HouseBanner>();
            banner._strip = strip.GameObject;
            banner._line = line;
            banner.Refresh();
            return banner;
        }
    }

    /// <summary>The strip is on screen.</summary>
    public bool Showing => _strip is not null && _strip.ActiveInHierarchy;

    /// <summary>The line on the strip now.</summary>
    public string Line => _line?.Value ?? "";

    protected override void Update()
    {
        _shownFor += World.Time.UnscaledDeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (_strip is null) return;
        var state = GameAds.For(World).Banner;
        bool shown = state is not null;
        if (_strip.ActiveSelf != shown) _strip.SetActive(shown);
        if (!shown)
        {
            _shownFor = 0f;
            return;
        }
        var s = state!.Value;
        var rect = _strip.GetComponent<RectTransform>()!;
        float y = s.Position == BannerPosition.Bottom ? 1f : 0f;
        if (s.Size == BannerSize.ScreenWidth)
        {
            rect.AnchorMin = new Vector2(0, y);
            rect.AnchorMax = new Vector2(1, y);
            rect.Pivot = new Vector2(0.5f, y);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(0, BannerState.ReferenceHeight);
        }
        else rect.Place(new Vector2(0.5f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(BannerState.StandardWidth, BannerState.ReferenceHeight));
        if (_line is not null)
        {
            string text = Lines[(int)(_shownFor / LineSeconds) % Lines.Length];
            if (_line.Value != text) _line.Value = text;
        }
    }
}

/// <summary>The banner's owner on a screen: it starts the service when created and takes the banner down when its screen goes.</summary>
public sealed class UpbannerAds : Component
{
    protected override void Awake() => GameAds.For(World).Initialize();

    protected override void OnDestroy() => GameAds.For(World).HideBanner();
}
