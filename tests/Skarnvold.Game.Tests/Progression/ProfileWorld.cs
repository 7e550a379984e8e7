using Skarnvold.Engine;

namespace Skarnvold.Game.Tests.Progression;

/// <summary>A quiet world with a fresh in-memory profile, entered for the test's lifetime.</summary>
internal sealed class ProfileWorld : IDisposable
{
    private readonly World.Scope _scope;

    public ProfileWorld(string name = "profile")
    {
        World = new World(new WorldOptions { Name = name, LogToConsole = false, Seed = 1 });
        _scope = World.Enter();
    }

    public World World { get; }
    public KeyValueStore Store => World.Store;
    public IEnumerable<string> Lines => World.Log.Captured.Select(l => l.Text);

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
