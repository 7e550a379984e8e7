/*
 * Builds the single-player menu in two layers: a 3D stage with the showcased figure, and a canvas
 * with the top bar, settings, mission buttons and prompts. Each mission of the catalog becomes a
 * button whose CreateRoomOffline component holds the mission's data and starts the room when
 * clicked. Two small components then follow that one's state: MissionButtonLook colours the button
 * by its isLocked flag at the start, and MissionLoadingText brings up the loading text when a
 * mission reports that it is loading. The order of building matters on the canvas, since later
 * children are drawn over earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Missions;
using Skarnvold.Game.Content.Showroom;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Content.Menu;

/// <summary>
/// The single-player menu "MainSP": a lit stage with a showcased figure that the menu camera
/// turns around, the campaign's mission buttons, the way back to the online menu, and the
/// settings panel over the stage.
/// </summary>
public static class SinglePlayerScene
{
    public const string Name = "MainSP";
    public const string CanvasName = "SPCanvas";
    public const string LoadingTextName = "LoadingText";

    /// <summary>
    /// Fills both a locked mission's button and the ground of its "LOCKED" badge.
    /// </summary>
    public static readonly Color Locked = new(0.16f, 0.17f, 0.2f, 0.92f);
    public static readonly Color Open = new(0.15f, 0.3f, 0.45f, 0.95f);
    public static readonly Color Done = new(0.2f, 0.72f, 0.36f, 1f);

    /// <summary>The object name of a mission's button ("Mission_Mission01").</summary>
    public static string ButtonName(string id) => "Mission_" + id;

    public static void Build(Scene scene)
    {
        // A world must be current before this runs, because most of the stage's objects are
        // created without naming one.
        var world = World.RequireCurrent();
        BuildStage(world);

        var canvas = WidgetFactory.Canvas(world, CanvasName, new Vector2(1280, 720));
        canvas.GameObject.AddComponent<CanvasFit>();
        var top = WidgetFactory.Image(canvas, "SPTopBar", new Vector2(0, MenuContext.TopBarHeight), MenuContext.Bar);
        top.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(1280, MenuContext.TopBarHeight));
        // Place pins the bar to a single corner point. Moving the right anchor to 1 stretches it
        // across the canvas, and the width of 0 set next means nothing is added to that span; the
        // 1280 from Place would otherwise come on top of it.
        top.Rect.AnchorMax = new Vector2(1, 0);
        top.Rect.SizeDelta = new Vector2(0, MenuContext.TopBarHeight);
        var title = WidgetFactory.Text(top, "SPTitle", "SINGLE PLAYER", new Vector2(400, 40), 28);
        title.Bold = true;
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(400, 40));

        var loader = canvas.GameObject.AddComponent<scene>();
        var back = WidgetFactory.Button(top, "BackButton", "Online menu", new Vector2(180, 40));
        back.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(180, 40));
        back.OnClicked.AddListener(() => loader.loadScene(MainMenuScene.Name));
        var settingsButton = WidgetFactory.Button(top, "SettingsButton", "Settings", new Vector2(150, 40));
        settingsButton.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-210, 0), new Vector2(150, 40));
        var settings = SettingsPanel.Build(canvas, new Vector2(300, MenuContext.TopBarHeight + 12));
        settings.GameObject.SetActive(false);
        // Reads the panel's present state instead of keeping a flag, so the button still toggles
        // correctly after Escape has closed the panel.
        settingsButton.OnClicked.AddListener(() => settings.GameObject.SetActive(!settings.GameObject.ActiveSelf));

        BuildMissions(canvas, MissionCatalog.All);
        // Over the mission buttons: the panel reaches down into their first row.
        settings.Transform.SetParent(null, false);
        // Leaving the canvas and joining it again makes the panel the last child, after the
        // mission buttons. It is built before them, so without this they would be drawn over it.
        settings.Transform.SetParent(canvas.Transform, false);

        // The house banner along the bottom while this menu is open.
        canvas.GameObject.AddComponent<UpbannerAds>();
        canvas.GameObject.AddComponent<loadScene>().bannerAtStart = true;

        var loading = WidgetFactory.Text(canvas, LoadingTextName, "", new Vector2(900, 50), 26, TextAnchor.MiddleCenter);
        loading.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 50));
        loading.GameObject.AddComponent<CountDown>().countdown = loading;
        loading.GameObject.SetActive(false);
        // Sits on the canvas and not on the text: the text is inactive until a mission loads, and
        // an inactive object gets no updates with which to show itself.
        canvas.GameObject.AddComponent<MissionLoadingText>().text = loading.GameObject;
        // Escape closes the settings first, then asks before quitting.
        QuitPrompt.Build(canvas, settings.GameObject);
    }

    private static void BuildMissions(Canvas canvas, IReadOnlyList<Mission> missions)
    {
        const int columns = 4;
        var size = new Vector2(290, 96);
        const float gap = 12f;
        // Rounds up to whole rows: 5 missions give (5 + 3) / 4 = 2, and an empty list gives 0.
        int rows = (missions.Count + columns - 1) / columns;
        // 4 * 290 + 3 * 12 = 1196, so the grid starts 598 left of the centre and keeps 42 free on
        // each side of a 1280 wide canvas.
        float width = columns * size.X + (columns - 1) * gap;
        for (int i = 0; i < missions.Count; i++)
        {
            var m = missions[i];
            // Clear of the banner strip along the bottom.
            var at = new Vector2(-width / 2f + i % columns * (size.X + gap), -(rows - i / columns) * (size.Y + gap) - 8f - Ads.BannerState.ReferenceHeight);
            // The grid is anchored to the bottom edge and grows upwards. With two rows, the first
            // starts 2 * 108 + 8 = 224 above the banner and the last 116 above it, which leaves 20
            // between the last row's lower edge and the banner.
            var go = new GameObject(canvas.World, ButtonName(m.Id));
            go.Transform.SetParent(canvas.Transform, false);
            // Stays inactive while it is put together, so its components do not start before the
            // mission's data below is filled in.
            go.SetActive(false);
            var rect = go.AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 1), new Vector2(0, 0), at, size);
            var img = go.AddComponent<Image>();
            // Only a first colour; MissionButtonLook sets the final one from the flag.
            img.Color = Open;
            img.Border = WidgetSkin.PanelBorder;
            var button = go.AddComponent<Button>();
            button.TargetGraphic = img;

            // The first child is the line shown only while the mission waits to be won.
            var details = WidgetFactory.Text(img, "Details", string.Create(CultureInfo.InvariantCulture, $"{m.Kills} kills · {m.Bots} bots · {m.Ai}"), new Vector2(270, 26), 15);
            details.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(270, 26));
            details.Color = WidgetSkin.TextDim;
            var name = WidgetFactory.Text(img, "Title", $"{i + 1}. {m.Title}", new Vector2(270, 30), 20);
            name.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 8), new Vector2(270, 30));
            name.Bold = true;
            var map = WidgetFactory.Text(img, "MapName", m.Map, new Vector2(160, 26), 16);
            map.Rect.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 38), new Vector2(160, 26));
            var lockIcon = WidgetFactory.Image(img, "Lock", new Vector2(96, 30), Locked);
            lockIcon.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(96, 30));
            WidgetFactory.Text(lockIcon, "LockText", "LOCKED", Vector2.Zero, 15, TextAnchor.MiddleCenter).Rect.Stretch();
            var done = WidgetFactory.Image(img, "Completed", new Vector2(96, 30), Done);
            // The same corner and size as the lock badge, so the two would cover each other if
            // both were shown.
            done.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(96, 30));
            WidgetFactory.Text(done, "CompletedText", "✓ WON", Vector2.Zero, 15, TextAnchor.MiddleCenter).Rect.Stretch();

            var mission = go.AddComponent<CreateRoomOffline>();
            mission.lockIcon = lockIcon.GameObject;
            mission.completedIcon = done.GameObject;
            mission.isLocked = !m.Open;
            mission.uniqueID = m.Id;
            // Depends on the position in the list, as does the number in the title, so reordering
            // the catalog changes both.
            mission.nextMissionID = MissionCatalog.NextId(missions, i);
            mission.mapName = m.Map;
            mission.kills = m.Kills;
            mission.zombies = m.Bots;
            mission.AIAllowed = m.Ai;
            mission.WepsAllowed = m.Weapons;
            button.OnClicked.AddListener(mission.CreateRoom);
            go.AddComponent<MissionButtonLook>();
            go.SetActive(true);
        }
    }

    /// <summary>A floor, crates and the chosen character on a plinth, lit by a shadow-casting sun; the camera turns around it.</summary>
    private static void BuildStage(World world)
    {
        var render = RenderSettings.For(world);
        render.FogColor = new Color(0.62f, 0.68f, 0.76f);
        render.FogDensity = 0.06f;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;

        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        MeshRenderer.Create(floor, PrimitiveType.Plane, new Material("sp floor", Color.White, ShowroomTextures.FloorTiles()) { TextureScale = new Vector2(16, 16) }).CastShadows = false;

        var figure = new GameObject("Showcase");
        // Turned to face the camera, which starts on the -Z side.
        figure.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        Part(figure, PrimitiveType.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.15f, 1.6f), new Color(0.3f, 0.32f, 0.36f));
        // The team 1 character the profile chose, in its skin (the camera turns round it).
        var showcase = figure.AddComponent<Progression.MenuShowcase>();
        showcase.stage = figure;
        // The height of the plinth's upper face: the cylinder is centred at 0.15 and reaches 0.15
        // above that. Change it together with the cylinder.
        showcase.plinthTop = 0.3f;

        var crate = ShowroomTextures.Crate();
        // The fixed seed gives the same crates at each visit. The draws are used in the order
        // radius, height, turn, so an extra draw in the loop changes the crates that follow.
        var rng = new Random(19);
        for (int i = 0; i < 14; i++)
        {
            // One crate about every 26 degrees, 6 to 16 from the centre and 0.8 to 3 high. Placing
            // its centre at h / 2 stands it on the floor.
            float angle = i / 14f * MathF.Tau, radius = 6f + (float)rng.NextDouble() * 10f, h = 0.8f + (float)rng.NextDouble() * 2.2f;
            var box = new GameObject("Crate");
            box.Transform.Position = new Vector3(MathF.Cos(angle) * radius, h / 2f, MathF.Sin(angle) * radius);
            box.Transform.LocalScale = new Vector3(1.4f, h, 1.4f);
            box.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 90f, 0);
            MeshRenderer.Create(box, PrimitiveType.Cube, new Material("sp crate", new Color(0.8f, 0.6f + i % 3 * 0.1f, 0.45f), crate));
        }

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 3.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 1.4f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 200f;
        cam.AddComponent<AudioListener>();
        // The figure at the centre is what the camera turns around.
        cam.AddComponent<RotateCamers>().VehicleModels = figure;
    }

    /// <summary>
    /// Adds a coloured primitive to the parent. Position and scale are local, so they turn with the
    /// parent, and its turn of 180 degrees applies to them too.
    /// </summary>
    private static void Part(GameObject parent, PrimitiveType type, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(parent.World, type.ToString());
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        MeshRenderer.Create(go, type, new Material("sp " + type, color));
    }
}

/// <summary>
/// Colours a mission button by what its flag said: the button reads the flag when it is created,
/// which a scene's objects are only once the whole scene is built.
/// </summary>
public sealed class MissionButtonLook : Component
{
    /// <summary>
    /// Runs once, so a later change of the flag does not recolour the button. Without a mission or
    /// an image on the object it does nothing.
    /// </summary>
    protected override void Start()
    {
        if (GetComponent<CreateRoomOffline>() is { } mission && GetComponent<Image>() is { } img)
            img.Color = mission.isLocked ? SinglePlayerScene.Locked : SinglePlayerScene.Open;
    }
}

/// <summary>Shows the loading count once a mission button has started its room.</summary>
public sealed class MissionLoadingText : Component
{
    public GameObject? text;

    protected override void Update()
    {
        // The search through the scene runs each frame only while the text is hidden; once it is
        // shown, the earlier tests fail and the search is skipped. Nothing here hides the text
        // again.
        if (text && !text!.ActiveSelf && World.FindObjectsOfType<CreateRoomOffline>().Any(m => m.loading)) text.SetActive(true);
    }
}
