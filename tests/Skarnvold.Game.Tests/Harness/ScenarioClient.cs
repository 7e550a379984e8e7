using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Harness;

/// <summary>One client of a scenario: its world, room service client and scripted input, with readers for what tests check.</summary>
public sealed class ScenarioClient
{
    internal ScenarioClient(string name, World world, NetClient net, ScriptedInput script)
    {
        Name = name;
        World = world;
        Net = net;
        Script = script;
    }

    public string Name { get; }
    public World World { get; }
    public NetClient Net { get; }
    /// <summary>Input fed frame by frame; schedule with <see cref="Tap"/>, <see cref="Hold"/> or on <see cref="Script"/> with <see cref="NextFrame"/>.</summary>
    public ScriptedInput Script { get; }

    /// <summary>The input frame number the next step reads.</summary>
    public int NextFrame => World.Time.FrameCount;

    public NetPlayer Me => Net.LocalPlayer;
    public int Actor => Net.LocalPlayer.ActorNumber;
    public NetRoom? Room => Net.Room;
    public string? SceneName => World.Scenes.ActiveScene?.Name;

    /// <summary>Presses a key for one frame from the next step on.</summary>
    public void Tap(KeyCode key) => Script.Tap(NextFrame, key);

    public void Hold(KeyCode key, int frames) => Script.Hold(NextFrame, key, frames);

    // --- properties ---
    public object? PlayerProp(NetPlayer player, string key) => player.CustomProperties[key];
    public object? MyProp(string key) => Me.CustomProperties[key];
    public object? RoomProp(string key) => Room?.CustomProperties[key];

    /// <summary>This client's copy of another client's player.</summary>
    public NetPlayer? CopyOf(ScenarioClient other) => Room?.GetPlayer(other.Actor);

    // --- components and statics of this world ---
    public T Read<T>(Func<T> read)
    {
        using var scope = World.Enter();
        return read();
    }

    public void Do(Action action)
    {
        using var scope = World.Enter();
        action();
    }

    public RoomMultiplayerMenu? Manager => Read(() => RoomMultiplayerMenu.instance);
    public r_GameUIController? Hud => Read(() => r_GameUIController.instance);
    public T? Find<T>() where T : class => World.FindObjectOfType<T>();
    public T[] FindAll<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
    public GameObject? FindObject(string name) => World.Find(name);

    // --- widgets and GUI ---
    public WidgetSystem Widgets => World.GetOrAddSystem<WidgetSystem>();

    /// <summary>Clicks the named widget as a pointer would (the widget routing ignores a locked pointer, so it is freed first).</summary>
    public Selectable? Click(string objectName)
    {
        using var scope = World.Enter();
        World.Input.PointerLocked = false;
        return Widgets.Click(objectName);
    }

    /// <summary>The text of a named widget's Text (its own, or its first child's).</summary>
    public string? TextOf(string objectName)
    {
        var go = World.Find(objectName);
        return go?.GetComponent<Text>()?.Value ?? go?.GetComponentInChildren<Text>()?.Value;
    }

    public bool IsActive(string objectName) => World.Find(objectName) is not null;

    /// <summary>Draw operations of the widget layer as of the last frame.</summary>
    public IReadOnlyList<DrawOp> WidgetDrawOps => Widgets.DrawOps;

    /// <summary>The immediate-mode GUI passes of the last frame (empty without a GUI system).</summary>
    public IReadOnlyList<GuiPass> GuiPasses => World.GetSystem<GuiSystem>()?.LastFrame ?? [];

    // --- logs ---
    public IEnumerable<string> LogLines => World.Log.Captured.Select(l => l.Text);
    public IEnumerable<string> ErrorLines => World.Log.Errors.Select(l => l.Text);
    public IEnumerable<string> WarningLines => World.Log.Warnings.Select(l => l.Text);
    public bool Logged(string text) => World.Log.Contains(text);

    public override string ToString() => Name;
}
