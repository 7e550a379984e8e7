using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>
/// The showroom's presentation extras: a widget panel (button, toggle, slider, dropdown, input,
/// scroll list), immediate-mode labels with rich text and the "∞" glyph, and a looping positional
/// sound at the lamp whose volume the slider sets.
/// </summary>
public static class ShowroomUi
{
    /// <summary>Where the panel sits (canvas units of a 1280×720 reference, from the top-left).</summary>
    public static readonly Rect PanelRect = new(16, 44, 300, 440);

    public static void Build(ShowroomContext ctx)
    {
        var world = World.RequireCurrent();
        var speaker = BuildSpeaker(world, ctx);
        BuildPanel(world, speaker);
        new GameObject(world, "Showroom GUI").AddComponent<ShowroomGuiLabels>();
    }

    private static AudioSource BuildSpeaker(World world, ShowroomContext ctx)
    {
        var speaker = new GameObject(world, "Showroom Speaker");
        speaker.Transform.Position = new Vector3(1.2f, 1.4f, 0.5f);
        var source = speaker.AddComponent<AudioSource>();
        // Starts when the scene's objects come alive (the build runs before they are active).
        source.PlayOnAwake = true;
        source.Clip = SoundSynth.Music(zombie: false, seed: world.Options.Seed ?? 1);
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.MaxDistance = 40f;
        source.Volume = 0.6f;
        // The listener rides on the main camera.
        if (ctx.MainCamera.GameObject.GetComponent<AudioListener>() is null) ctx.MainCamera.GameObject.AddComponent<AudioListener>();
        return source;
    }

    private static void BuildPanel(World world, AudioSource speaker)
    {
        var canvas = WidgetFactory.Canvas(world, "Showroom Canvas", sortOrder: 10);
        var panel = WidgetFactory.Panel(canvas, "Widget Panel", PanelRect.Size);
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, PanelRect.Position, PanelRect.Size);
        float y = 10;
        T Row<T>(T c, float height, float gap = 8) where T : Component
        {
            c.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(12, y), new Vector2(PanelRect.Width - 24, height));
            y += height + gap;
            return c;
        }
        Row(WidgetFactory.Text(panel, "Panel Title", "<b>Widgets</b>", Vector2.Zero, 20), 26, 4);
        var status = Row(WidgetFactory.Text(panel, "Panel Status", "Pressed 0 times", Vector2.Zero, 16), 20, 6);
        status.Color = WidgetSkin.TextDim;
        int presses = 0;
        var button = Row(WidgetFactory.Button(panel, "Showroom Button", "Press me"), WidgetSkin.ControlHeight);
        button.OnClicked.AddListener(() => status.Value = $"Pressed {++presses} times");
        var toggle = Row(WidgetFactory.Toggle(panel, "Showroom Toggle", "Music on", true), 30);
        var slider = Row(WidgetFactory.Slider(panel, "Showroom Slider", 0f, 1f, 0.6f), 20, 12);
        slider.OnValueChanged.AddListener(v => speaker.Volume = v);
        toggle.OnValueChanged.AddListener(on => speaker.Mute = !on);
        var dropdown = Row(WidgetFactory.Dropdown(panel, "Showroom Dropdown", ["Royale", "Harbour", "Depot", "Foundry"]), WidgetSkin.ControlHeight);
        dropdown.OnValueChanged.AddListener(i => status.Value = "Map: " + dropdown.Options[i]);
        var input = Row(WidgetFactory.InputField(panel, "Showroom Input", "Type a name…"), WidgetSkin.ControlHeight);
        input.CharacterLimit = 20;
        input.OnSubmit.AddListener(text => status.Value = "Hello, " + text);
        var list = Row(WidgetFactory.ScrollView(panel, "Showroom List", Vector2.Zero), PanelRect.Height - y - 12, 0);
        string[] rooms = ["Royale · DM", "Harbour · TDM", "Depot · Zombies", "Foundry · GunGame", "Royale · Wave Survival", "Harbour · DM", "Depot · TDM", "Foundry · DM", "Royale · TDM", "Harbour · Zombies"];
        for (int i = 0; i < rooms.Length; i++)
        {
            var row = WidgetFactory.Text(list.Content!, $"Room Row {i}", $"{rooms[i]}  <color=#8FA3B8>{i + 1}/8</color>", new Vector2(0, 26), 16);
            row.WordWrap = false;
        }
    }
}

/// <summary>Immediate-mode labels of the showroom: a rich-text feed line on the right and a large ammunition "∞".</summary>
public sealed class ShowroomGuiLabels : Component
{
    /// <summary>The box that holds the "∞" line, in screen pixels (checked by the screenshot test).</summary>
    public static readonly Rect InfinityBox = new(1040, 470, 220, 110);
    public static readonly Color InfinityColor = new(1f, 0.85f, 0.1f);

    private GUIStyle? _big;

    protected override void OnGUI()
    {
        _big ??= new GUIStyle("ammo")
        {
            FontSize = 80,
            Alignment = TextAnchor.MiddleCenter,
            TextColor = InfinityColor,
            BackgroundColor = new Color(0.05f, 0.06f, 0.08f, 0.92f),
        };
        GUI.Box(InfinityBox, "∞", _big);

        // A feed line pushed to the right edge, as the kill feed draws it.
        float w = Screen.Width;
        GUILayout.BeginArea(new Rect(w - w / 3.5f, 85, w / 3.5f, 120));
        GUILayout.BeginHorizontal("box");
        GUILayout.FlexibleSpace();
        GUILayout.Label("<color=yellow>Ann´s</color> rifle <b>×2</b> <color=#4FC3F7>Bo</color>");
        GUILayout.Space(10);
        GUILayout.EndHorizontal();
        GUILayout.EndArea();
    }
}
