using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Match;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Bench;

/// <summary>
/// Frame cost of a match client with a full scoreboard: ten clients (the room limit) in one "TDM" room of the
/// "Royale" map over the in-memory transport, the measured one with its menu tab open (so its
/// team lists are rebuilt every physics step and every row rewrites its texts each frame).
/// </summary>
[BenchGroup("match")]
public static class MatchBench
{
    public static void Run()
    {
        const int players = 10; // the quick-match room limit
        using var room = BenchRoom.Create(players, "Royale", GameModes.TDM);
        var worlds = room.Worlds;
        room.Step(120);
        // Everyone but the measured client joins a team, alternating.
        for (int i = 1; i < players; i++)
        {
            var w = worlds[i];
            using (w.Enter()) r_GameUIController.instance?.JoinTeam(i % 2 == 1 ? TeamTitles.Team1 : TeamTitles.Team2);
            room.Step(5);
        }
        room.Step(120);
        var measured = worlds[0];
        int rows = measured.FindObjectsOfType<r_PlayerListItem>().Length;

        const int frames = 2000;
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            room.Server.Tick();
            for (int k = 1; k < worlds.Count; k++) worlds[k].Step(1f / 60f);
            long t0 = Stopwatch.GetTimestamp();
            measured.Step(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        Console.WriteLine($"match client, {players} players, {rows} scoreboard rows, menu open: mean {samples.Average():0.000} ms, p50 {samples[frames / 2]:0.000} ms, p99 {samples[frames * 99 / 100]:0.000} ms per frame");
    }
}
