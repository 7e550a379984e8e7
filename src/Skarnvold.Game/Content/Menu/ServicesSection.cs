using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The menu's prompts: the privacy and consent cards along the bottom on the first start, the
/// rating invitation, the rank-up button that plays the house video, and the video panel itself.
/// The cards sit where nothing else of the menu can be pressed, so the menu works around them.
/// </summary>
public static class ServicesSection
{
    public const string PrivacyName = "PrivacyPanel";
    public const string ConsentName = "ConsentPanel";
    public const string RatingName = "RatingPanel";
    public const string RankUpName = "RankUpVideoBtn";

    public static void Build(MenuContext ctx)
    {
        var world = ctx.World;
        var layer = new GameObject(world, "ServicesLayer");
        layer.Transform.SetParent(ctx.Canvas.Transform, false);
        var rect = layer.AddComponent<RectTransform>().Stretch();

        // The privacy panel decides the service's consent before anything else of the menu starts it.
        var privacy = layer.AddComponent<m_Privacy>();
        var privacyCard = Card(rect, PrivacyName, new Vector2(648, 662), new Vector2(608, 52),
            "May the house ads take what you play into account? Nothing leaves this machine.");
        privacy.privacyPannel = privacyCard.GameObject;
        CardButtons(privacyCard, ("PrivacyAccept", "Accept", privacy.consetnsTrue), ("PrivacyDecline", "Decline", privacy.consetnsFalse),
            ("PrivacyPolicyBtn", "Policy", privacy.PrivacyPolicy));

        var consentCard = Card(rect, ConsentName, new Vector2(24, 662), new Vector2(616, 52),
            "Ads here are the game's own house ads. Which kind may we show you?");
        var consent = consentCard.GameObject.AddComponent<UserConsents>();
        CardButtons(consentCard, ("ConsentPersonalized", "Personal", consent.OkPersonalized), ("ConsentRandom", "General", consent.OkRandom),
            ("ConsentPolicyBtn", "Policy", consent.PrivacyPolicy));

        var rating = layer.AddComponent<m_Rating>();
        // In the privacy card's place along the bottom, once the first-start cards are answered: over the form it hid the Create button.
        var ratingCard = Card(rect, RatingName, new Vector2(648, 662), new Vector2(608, 52), "Enjoying Skarnvold? Rate it on its store page.");
        rating.ratingPannel = ratingCard.GameObject;
        rating.showAfter.Add(privacyCard.GameObject);
        rating.showAfter.Add(consentCard.GameObject);
        CardButtons(ratingCard, ("RateNow", "Rate now", rating.OkRateNow), ("RateLater", "Later", rating.OkAskLater), ("RateNever", "Never ask", rating.OkNeverAsk));
        // Shown by the rating prompt on the first start only.
        ratingCard.GameObject.SetActive(false);

        var rankUp = WidgetFactory.Button(rect, RankUpName, "Watch a video: +1 level", new Vector2(260, 30));
        rankUp.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 626), new Vector2(260, 30));
        if (rankUp.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.FontSize = 15;
        var reward = rankUp.GameObject.AddComponent<InterstitialNotShow>();
        rankUp.OnClicked.AddListener(reward.ShowRewardedVideo);

        var videoLayer = new GameObject(world, "HouseVideoOverlay");
        videoLayer.Transform.SetParent(ctx.Canvas.Transform, false);
        HouseVideoPanel.Build(videoLayer.AddComponent<RectTransform>().Stretch());
        ctx.AddOverlay(videoLayer);
    }

    private static Image Card(RectTransform parent, string name, Vector2 at, Vector2 size, string message, bool rows = false)
    {
        var card = WidgetFactory.Image(parent, name, size, WidgetSkin.Panel with { A = 0.97f });
        card.Rect.Place(Vector2.Zero, Vector2.Zero, at, size);
        card.Border = WidgetSkin.Focus with { A = 0.5f };
        float textWidth = rows ? size.X - 16 : size.X - 3 * 84 - 20;
        var text = WidgetFactory.Text(card, name + "Text", message, new Vector2(textWidth, rows ? 36 : size.Y - 4), 13);
        text.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 2), new Vector2(textWidth, rows ? 36 : size.Y - 4));
        text.Color = WidgetSkin.Text;
        return card;
    }

    private static void CardButtons(Image card, params (string Name, string Label, Action Press)[] buttons)
    {
        var size = card.Rect.SizeDelta;
        bool rows = size.Y > 60;
        float w = rows ? (size.X - 16 - 8 * (buttons.Length - 1)) / buttons.Length : 80;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, labelText, press) = buttons[i];
            var b = WidgetFactory.Button(card, name, labelText, new Vector2(w, 34));
            var at = rows ? new Vector2(8 + i * (w + 8), size.Y - 42) : new Vector2(size.X - (buttons.Length - i) * (w + 4) - 6, 9);
            b.Rect.Place(Vector2.Zero, Vector2.Zero, at, new Vector2(w, 34));
            if (b.GetComponentInChildren<Text>(includeInactive: true) is { } t) t.FontSize = 14;
            b.OnClicked.AddListener(() => press());
        }
    }
}
