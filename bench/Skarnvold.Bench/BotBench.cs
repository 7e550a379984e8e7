/*
 * Measures bots in two independent parts. Match fills a room through BenchRoom, puts the clients
 * in teams, lets the match run, then times the master client and one follower separately within
 * the same frames. Paths builds its own world, bakes the map of NavigationBench and times rounds
 * of path queries between points chosen beforehand. Both print to the console, and the targets are
 * only text in the output: nothing compares the figures with them.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;

namespace Skarnvold.Bench;

/// <summary>
/// The bots' cost: a "DM" room on "Royale" with 16 players and 24 bots hunting them, over the
/// in-memory transport; the master client runs every brain, a follower only eases the bots along
/// their streams. Then path queries of chase length on a 120 m map.
/// </summary>
[BenchGroup("bots")]
public static class BotBench
{
    public const int Players = 16, Bots = 24;

    public static void Run()
    {
        Match();
        Paths();
    }

    private static void Match()
    {
        using var room = BenchRoom.Create(Players, "Royale", GameModes.DM, q =>
        {
            q.MaxPlayers = Players;
            q.Bots = Bots;
        });
        var worlds = room.Worlds;
        foreach (var (w, i) in worlds.Select((w, i) => (w, i)))
        {
            // The cast of i % 3 cycles through the values 0, 1 and 2, so 16 clients split 6, 5 and
            // 5. JoinTeam runs inside that client's own world scope, and a client without a
            // controller is passed over silently.
            using (w.Enter()) r_GameUIController.instance?.JoinTeam((TeamTitles)(i % 3));
            room.Step(3);
        }
        // Bots out and hunting.
        room.Step(300);
        var master = worlds[0];
        var follower = worlds[1];
        int bots = master.FindObjectsOfType<MultiplayerAi>().Length;
        int hunting = master.FindObjectsOfType<MultiplayerAi>().Count(b => b.objectToAttack is not null);

        const int frames = 900;
        var masterSamples = new double[frames];
        var followerSamples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            // Spells out room.Step by hand so that the server and the 14 other clients advance
            // outside the timers. Every world must still get one step per pass, or the clients
            // would drift apart in match time.
            room.Server.Tick();
            for (int k = 2; k < worlds.Count; k++) worlds[k].Step(1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            master.Step(1f / 60f);
            masterSamples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            follower.Step(1f / 60f);
            followerSamples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(masterSamples);
        Array.Sort(followerSamples);
        Console.WriteLine($"master client, {Players} players, {bots} bots ({hunting} hunting at the start): {FrameSampler.Describe(masterSamples)} [target: mean < 4 ms]");
        Console.WriteLine($"follower client, same match: {FrameSampler.Describe(followerSamples)}");
    }

    /// <summary>1,000 chases across the navigation benchmark's 120 × 120 m map: bot and player 40–80 m apart.</summary>
    private static void Paths()
    {
        using var world = new World(new WorldOptions { LogToConsole = false, Seed = 11 });
        using var scope = world.Enter();
        // Seed 11 is the one NavigationBench uses, so both benchmarks search the same map.
        NavigationBench.BuildMap(new Random(11));
        var rng = new Random(3);
        var nav = world.GetOrAddSystem<NavigationSystem>();
        nav.Bake(new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.4f, AgentHeight = 1.8f, StepHeight = 0.4f });

        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 1000)
        {
            var a = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            var b = new Vector3((float)rng.NextDouble() * 110 - 55, 0, (float)rng.NextDouble() * 110 - 55);
            float d = Vector3.Distance(a, b);
            // The distance is tested on the raw points, before they are moved to the sampled
            // positions, so a stored pair can lie slightly outside 40–80 m.
            if (d < 40f || d > 80f) continue;
            if (!NavMesh.SamplePosition(a, out var ha, 2f) || !NavMesh.SamplePosition(b, out var hb, 2f)) continue;
            pairs.Add((ha.Position, hb.Position));
        }
        var path = new NavMeshPath();
        var rounds = new List<double>();
        float length = 0f;
        int complete = 0;
        for (int round = 0; round < 5; round++)
        {
            // Reset in each round, so the printed length and complete count describe one round of
            // 1,000 queries, not the sum of five.
            length = 0f;
            complete = 0;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var (a, b) in pairs)
            {
                NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
                if (path.Status == NavPathStatus.Complete) complete++;
                length += path.Length;
            }
            rounds.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Console.WriteLine($"1,000 bot chases on a 120 m map (mean path {length / 1000:0.0} m, {complete} complete): mean {rounds.Skip(1).Average():0.0} ms, best {rounds.Skip(1).Min():0.0} ms, first round {rounds[0]:0.0} ms [target < 50 ms]");
    }
}
