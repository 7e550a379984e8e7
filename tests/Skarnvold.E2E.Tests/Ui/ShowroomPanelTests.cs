/*
 * Builds the showroom scene in a headless world and checks what its widgets, speaker and GUI
 * labels do. xUnit makes a new instance of the class per test, so the constructor gives both tests
 * a freshly loaded scene that has already run one step. One test then sends clicks, drags and keys
 * through the widget system and reads the results from the status text and the speaker, while the
 * other inspects the draw operations recorded by that first step.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Showroom;

namespace Skarnvold.E2E.Tests.Ui;

/// <summary>The showroom's widget panel and speaker, built headless and driven by widget name.</summary>
public class ShowroomPanelTests : IDisposable
{
    private readonly World _w;
    private readonly World.Scope _scope;
    private readonly WidgetSystem _ui;

    public ShowroomPanelTests()
    {
        _w = new World(new WorldOptions { LogToConsole = false, Seed = 3 });
        UiSetup.Install(_w, touchControls: false);
        _w.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        _w.Scenes.LoadNow(ShowroomScene.Name);
        _scope = _w.Enter();
        _ui = _w.GetSystem<WidgetSystem>()!;
        // The GUI test takes no step of its own, so this one has to produce the repaint it reads.
        _w.Step(1f / 60f);
    }

    /// <summary>
    /// The scope is left before the world it belongs to is disposed.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _w.Dispose();
    }

    private string Status => _w.Find("Panel Status")!.GetComponent<Text>()!.Value;

    [Fact]
    public void PanelWidgetsRespondAndDriveTheLoopingSpeaker()
    {
        var speaker = _w.Find("Showroom Speaker")!.GetComponent<AudioSource>()!;
        Assert.True(speaker.IsPlaying);
        Assert.True(speaker.Loop);
        Assert.Equal(1f, speaker.SpatialBlend);
        // Heard from the camera: the speaker sits to the right of the view, so the right channel is louder.
        _w.Run(3, 1f / 60f);
        var sys = _w.GetSystem<AudioSystem>()!;
        Assert.True(speaker.MainVoice!.GainRight > speaker.MainVoice.GainLeft, $"L {speaker.MainVoice.GainLeft} R {speaker.MainVoice.GainRight} listener {sys.Listener?.Transform.Position} {sys.Listener?.Transform.Right} voices {sys.Voices.Count} playing {speaker.IsPlaying}");

        _ui.Click("Showroom Button");
        _ui.Click("Showroom Button");
        Assert.Equal("Pressed 2 times", Status);

        // Points are fractions of the slider's own rectangle, so letting go a quarter of the way
        // along gives a volume of 0.25.
        _ui.DragTo("Showroom Slider", new Vector2(0.6f, 0.5f), new Vector2(0.25f, 0.5f));
        Assert.Equal(0.25f, speaker.Volume, 2);

        _ui.Click("Showroom Toggle");
        Assert.True(speaker.Mute);
        // Mute is set at once, but the voice's gains are worked out in a step.
        _w.Step(1f / 60f);
        Assert.Equal(0f, speaker.MainVoice!.GainLeft);

        _ui.Click("Showroom Dropdown");
        _ui.Click("Item 3: Foundry");
        Assert.Equal("Map: Foundry", Status);

        _ui.Click("Showroom Input");
        _ui.Type("Ann");
        _w.Input.SetKey(KeyCode.Return, true);
        _w.Step(1f / 60f);
        Assert.Equal("Hello, Ann", Status);

        var list = _w.Find("Showroom List")!.GetComponent<ScrollRect>()!;
        Assert.True(list.Range.Y > 0, "the room list should be longer than its view");
        // The scroll is larger than needed on purpose: position 0 is the end of the list, and the
        // assertion expects it to stop there.
        _ui.Scroll("Showroom List", -100f);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void GuiLabelsDrawTheRightAlignedFeedAndTheInfinityBox()
    {
        var gui = _w.GetSystem<GuiSystem>()!;
        var pass = gui.LastRepaint!;
        var box = pass.Items.Single(i => i.Kind == GuiItemKind.Box && i.Text == "∞");
        Assert.Equal(ShowroomGuiLabels.InfinityBox, box.Rect);
        Assert.Contains(box.Ops, o => o.Kind == DrawOpKind.Text && o.Text == "∞" && o.Color == ShowroomGuiLabels.InfinityColor);
        var feed = pass.Labels.Single(l => l.PlainText.Contains("rifle"));
        Assert.Equal("Ann´s rifle ×2 Bo", feed.PlainText);
        var row = pass.Items.First(i => i.Kind == GuiItemKind.Group);
        // The feed must end at the row's right edge, less the box padding and a further 10 units.
        Assert.Equal(row.Rect.XMax - gui.DefaultSkin.Box.Padding.Right - 10f, feed.Rect.XMax, 2);
        Assert.Contains(feed.Ops, o => o.Text == "Ann´s" && o.Color == RichTextYellow());
    }

    private static Color RichTextYellow()
    {
        Assert.True(RichText.TryNamedColor("yellow", out var c));
        return c;
    }
}
