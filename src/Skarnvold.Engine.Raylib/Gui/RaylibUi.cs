namespace Skarnvold.Engine.Raylib;

/// <summary>
/// Connects the GUI, widgets, touch layer and sound of a world to the window backend: adds the
/// drawing overlay once the window is up and opens the sound device (when there is one).
/// </summary>
public sealed class RaylibUi : WorldSystem
{
    private bool _attached;
    private RaylibAudioOutput? _audio;

    public override int Order => 990;

    public UiOverlay? Overlay { get; private set; }
    public RaylibAudioOutput? Audio => _audio;

    /// <summary>Adds the engine's presentation systems and this bridge to a world that will run in a window.</summary>
    public static RaylibUi Install(World world, bool touchControls)
    {
        UiSetup.Install(world, touchControls);
        return world.GetSystem<RaylibUi>() ?? world.AddSystem(new RaylibUi());
    }

    protected override void AfterInput()
    {
        if (_attached) return;
        var backend = World.GetSystem<RaylibBackend>();
        if (backend is null || !backend.IsOpen) return;
        _attached = true;
        Overlay = new UiOverlay(World);
        backend.AddOverlay(Overlay);
        _audio = RaylibAudioOutput.TryOpen(World.Log);
        if (_audio is not null) World.GetOrAddSystem<AudioSystem>().Output = _audio;
    }

    protected override void Shutdown()
    {
        if (World.GetSystem<AudioSystem>() is { } a && ReferenceEquals(a.Output, _audio)) a.Output = null;
        _audio?.Dispose();
        _audio = null;
    }
}
