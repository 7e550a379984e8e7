/*
 * Builds and runs the overlay for one rewarded video at a time. Build puts the component on a
 * full-screen holder that stays active and makes only the dimmed child the view, so hiding the
 * view neither stops Update nor triggers OnDisable. The running video is held in _video, null when
 * there is none: Show and Skip change it, Update advances it and drops it once finished. Refresh
 * derives all that is drawn from that field, so it runs after each change.
 */
using System.Numerics;
using Skarnvold.Ads;
using Skarnvold.Engine;

namespace Skarnvold.Game.Services;

/// <summary>
/// Draws the house rewarded video: a dimmed screen, a card with the countdown, a bar that fills
/// and a skip button. It advances the video in real time each frame (a paused game still counts)
/// and hides itself when the video ends. Going away mid-video skips it: no reward.
/// </summary>
public sealed class HouseVideoPanel : Component, IRewardedVideoPanel
{
    public const string ObjectName = "HouseVideo";
    public const string SkipName = "HouseVideoSkip";
    public const string CountdownName = "HouseVideoCountdown";

    private GameObject? _view;
    private Text? _countdown;
    private RectTransform? _fill;
    private HouseVideo? _video;

    public HouseVideo? Video => _video;

    /// <summary>Builds the panel under <paramref name="parent"/> (a full-screen layer) and makes it the service's panel.</summary>
    public static HouseVideoPanel Build(RectTransform parent)
    {
        var world = parent.World;
        var holder = new GameObject(world, ObjectName + "Layer");
        holder.Transform.SetParent(parent.Transform, false);
        holder.AddComponent<RectTransform>().Stretch();
        var panel = holder.AddComponent<HouseVideoPanel>();

        var dim = WidgetFactory.Image(holder.GetComponent<RectTransform>()!, ObjectName, Vector2.Zero, new Color(0f, 0f, 0f, 0.78f));
        dim.Rect.Stretch();
        var card = WidgetFactory.Image(dim, ObjectName + "Card", new Vector2(620, 300), WidgetSkin.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        card.Border = WidgetSkin.PanelBorder;
        var title = WidgetFactory.Text(card, ObjectName + "Title", "Skarnvold house video", new Vector2(580, 40), 24, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(580, 40));
        var blurb = WidgetFactory.Text(card, ObjectName + "Blurb", "Four maps, bots that fight back, and your rank kept on your own machine.",
            new Vector2(580, 50), 16, TextAnchor.MiddleCenter);
        blurb.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(580, 50));
        blurb.Color = WidgetSkin.TextDim;
        var countdown = WidgetFactory.Text(card, CountdownName, "", new Vector2(580, 40), 22, TextAnchor.MiddleCenter);
        countdown.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 132), new Vector2(580, 40));
        var track = WidgetFactory.Image(card, ObjectName + "Track", new Vector2(540, 14), WidgetSkin.Track);
        track.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(540, 14));
        // Starts at width 0, anchored to the track's left edge, so widening it in Refresh makes
        // the bar grow to the right.
        var fill = WidgetFactory.Image(track, ObjectName + "Fill", new Vector2(0, 14), WidgetSkin.Accent);
        fill.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(0, 14));
        var skip = WidgetFactory.Button(card, SkipName, "Skip (no reward)", new Vector2(220, 44));
        skip.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(220, 44));
        skip.OnClicked.AddListener(panel.Skip);

        panel._view = dim.GameObject;
        panel._countdown = countdown;
        panel._fill = fill.Rect;
        // Hidden until a video is shown; the view must start inactive because Refresh only runs
        // from Show, Skip and Update.
        dim.GameObject.SetActive(false);
        GameAds.For(world).RewardedVideoPanel = panel;
        return panel;
    }

    public void Show(HouseVideo video)
    {
        // A video still running is skipped before its place is taken, otherwise it would never be
        // advanced again and never end.
        _video?.Skip();
        _video = video;
        Refresh();
    }

    /// <summary>The skip button: the video ends unwatched.</summary>
    public void Skip()
    {
        var video = _video;
        // The field is cleared before the video is told, so a nested call to Skip finds nothing to
        // end twice, and the Refresh below hides the view.
        _video = null;
        video?.Skip();
        Refresh();
    }

    protected override void Update()
    {
        if (_video is { } video)
        {
            video.Advance(World.Time.UnscaledDeltaTime);
            if (video.IsFinished) _video = null;
        }
        Refresh();
    }

    private void Refresh()
    {
        var video = _video;
        // A finished video counts as not shown, even while the field still holds it.
        bool shown = video is not null && !video.IsFinished;
        if (_view is not null && _view.ActiveSelf != shown) _view.SetActive(shown);
        if (!shown) return;
        if (_countdown is not null)
        {
            string text = $"Reward in {video!.SecondsLeft} s";
            if (_countdown.Value != text) _countdown.Value = text;
        }
        // The bar's width is the watched share of the 540-wide track: with 4 s left of 10 s it is
        // 540 * (1 - 0.4) = 324. A duration of 0 leaves the width alone, which avoids dividing by
        // zero.
        if (_fill is not null && video!.Duration > 0f)
            _fill.SizeDelta = new Vector2(540f * (1f - video.Remaining / video.Duration), 14f);
    }

    protected override void OnDisable() => Skip();

    protected override void OnDestroy()
    {
        // Does nothing when OnDisable has already skipped the video, since the field is then null.
        Skip();
        var ads = GameAds.For(World);
        // Unregisters only itself: a panel built later may have taken the slot, and clearing it
        // would leave the service without that one.
        if (ReferenceEquals(ads.RewardedVideoPanel, this)) ads.RewardedVideoPanel = null;
    }
}
