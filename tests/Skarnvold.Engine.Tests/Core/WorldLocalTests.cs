/*
 * Checks that worlds living side by side in one process do not mix their state. Singleton keeps
 * its instance and a counter in static WorldLocal fields, whose value depends on the world that is
 * current. The first test builds one Singleton in each of two worlds, steps them unevenly and
 * enters each world to read its values; the second compares the random numbers of two worlds with
 * equal seeds.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Core;

public class WorldLocalTests
{
    private sealed class Singleton : Component
    {
        private static readonly WorldLocal<Singleton?> Instance = new();
        public static Singleton? instance => Instance.Value;
        public static readonly WorldLocal<int> Kills = new(() => 0);

        protected internal override void Awake() => Instance.Value = this;
        protected internal override void Update() => Kills.Value++;
    }

    [Fact]
    public void TwoWorldsSteppedInTurnKeepTheirStaticsApart()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        Singleton sa, sb;
        using (a.Enter()) sa = new GameObject("s").AddComponent<Singleton>();
        using (b.Enter()) sb = new GameObject("s").AddComponent<Singleton>();

        for (int i = 0; i < 5; i++)
        {
            // Neither world is entered here, so Step has to make its own world current for Update
            // to count in the right place.
            a.Step(0.02f);
            // World b steps for i = 0, 2 and 4, which gives its count of 3 against 5 for a.
            if (i % 2 == 0) b.Step(0.02f);
        }

        using (a.Enter())
        {
            Assert.Same(sa, Singleton.instance);
            Assert.Equal(5, Singleton.Kills.Value);
            Assert.Equal(5, a.Time.FrameCount);
        }
        using (b.Enter())
        {
            Assert.Same(sb, Singleton.instance);
            Assert.Equal(3, Singleton.Kills.Value);
        }
        Assert.Null(World.Current);
    }

    [Fact]
    public void SeededWorldsDrawTheSameNumbers()
    {
        using var a = new World(new WorldOptions { Seed = 42, LogToConsole = false });
        using var b = new World(new WorldOptions { Seed = 42, LogToConsole = false });
        var xs = Enumerable.Range(0, 5).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var ys = Enumerable.Range(0, 5).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(xs, ys);
    }
}
