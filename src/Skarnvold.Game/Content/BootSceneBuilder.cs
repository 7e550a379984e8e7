using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Content;

/// <summary>
/// The first scene of a client: the start-up screen, which asks for the start-up interstitial and,
/// on the first start, for the privacy agreement before it hands over to the menu.
/// </summary>
public static class BootSceneBuilder
{
    public const string PrivacyScreenName = "PrivacyScreen";
    public const string AgreeButtonName = "PrivacyAgreeBtn";
    public const string PolicyButtonName = "PrivacyCheckBtn";

    public static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        var boot = new GameObject("Boot");
        boot.AddComponent<BootScreen>();
        boot.AddComponent<Interstitial_d>();
        boot.AddComponent<NoTouchControlsHere>();

        var canvas = WidgetFactory.Canvas(world, "BootCanvas", new Vector2(1280, 720));
        canvas.GameObject.AddComponent<CanvasFit>();
        var screen = WidgetFactory.Image(canvas, PrivacyScreenName, Vector2.Zero, new Color(0.04f, 0.05f, 0.07f, 1f));
        screen.Rect.Stretch();
        var card = WidgetFactory.Panel(screen, "PrivacyCard", new Vector2(680, 330));
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 330));
        var name = WidgetFactory.Text(card, "GameName", "", new Vector2(620, 60), 44, TextAnchor.MiddleCenter);
        name.Bold = true;
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(620, 60));
        var heading = WidgetFactory.Text(card, "PrivacyHeading", "Privacy terms", new Vector2(620, 34), 22, TextAnchor.MiddleCenter);
        heading.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(620, 34));
        heading.Color = WidgetSkin.TextDim;
        var body = WidgetFactory.Text(card, "PrivacyBody",
            "Your name, settings, rank and unlocks are kept on this computer only. Online, the rooms you join " +
            "see your name, team and scores while you play. Ads are the game's own and send nothing anywhere.",
            new Vector2(600, 90), 17, TextAnchor.UpperLeft);
        body.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(600, 90));
        var policy = WidgetFactory.Button(card, PolicyButtonName, "Read the policy", new Vector2(220, 48));
        policy.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-130, -30), new Vector2(220, 48));
        var agree = WidgetFactory.Button(card, AgreeButtonName, "Agree and continue", new Vector2(240, 48));
        agree.Rect.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(130, -30), new Vector2(240, 48));
        agree.TargetGraphic!.Color = WidgetSkin.Accent;

        var privacy = boot.AddComponent<PrivacyGDPR>();
        privacy.GameName = name;
        privacy.screen = screen.GameObject;
        policy.OnClicked.AddListener(privacy.CheckPrivacy);
        agree.OnClicked.AddListener(privacy.Agree);
        // Shown only once the start-up decides the agreement is still to be given.
        screen.GameObject.SetActive(false);
    }
}

/// <summary>
/// Says the client is up and opens the menu, unless the command line already chose where to go;
/// the privacy screen beside it opens the menu only once the player agreed.
/// </summary>
public sealed class BootScreen : Component
{
    private static readonly WorldLocal<string?> Next = new(() => MainMenuScene.Name);

    /// <summary>The scene the boot screen opens; null keeps the boot scene (a quick match loads its map itself).</summary>
    public static string? NextScene
    {
        get => Next.Value;
        set => Next.Value = value;
    }

    protected override void Start()
    {
        Log.Info("Skarnvold started");
        var next = NextScene;
        var privacy = GetComponent<PrivacyGDPR>();
        if (next is null || World.Scenes.IsLoadPending || !World.Scenes.Has(next))
        {
            // A launch straight into a match: no screen to agree on.
            if (privacy is not null) privacy.Enabled = false;
            return;
        }
        if (privacy is not null) privacy.Scene = next;
        else World.Scenes.LoadScene(next);
    }
}
