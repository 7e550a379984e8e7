using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>The journal of probes that were not given one (per world, so hooks that run inside AddComponent are seen).</summary>
    public static readonly WorldLocal<List<string>> Shared = new(() => new());

    public List<string> Journal = Shared.Value;
    private string? _label;
    /// <summary>Defaults to the object's name.</summary>
    public string Label { get => _label ?? GameObject.Name; set => _label = value; }
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Helpers for worlds under test: quiet logs, entered for the test's lifetime.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }
    private readonly World.Scope _scope;

    public TestWorld(string name = "test", int seed = 1)
    {
        World = new World(new WorldOptions { Name = name, Seed = seed, LogToConsole = false });
        _scope = World.Enter();
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
