using System.Diagnostics;
using Skarnvold.Engine;
using Skarnvold.Game;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Bench;

/// <summary>
/// A steady match frame: sixteen clients in one "TDM" room of the "Royale" map over the in-memory
/// transport, all in teams, the measured client's player walking in circles with its trigger held
/// and taking a hit from a player of the other team twice a second. Only the measured client's
/// frame is timed, after a warm-up; allocations are the bytes its frames allocate.
/// </summary>
[BenchGroup("match")]
public static class MatchBench
{
    public static void Run()
    {
        const int players = 16;
        using var room = BenchRoom.Create(players, "Royale", GameModes.TDM, q => q.MaxPlayers = players);
        var worlds = room.Worlds;
        room.Step(120);
        // Even clients (the measured one among them) on one team, odd ones on the other.
        for (int i = 0; i < players; i++)
        {
            var w = worlds[i];
            using (w.Enter()) r_GameUIController.instance?.JoinTeam(i % 2 == 0 ? TeamTitles.Team1 : TeamTitles.Team2);
            room.Step(5);
        }
        room.Step(180);
        var measured = worlds[0];
        int actor = measured.GetSystem<NetClient>()!.LocalPlayer.ActorNumber;
        var script = new ScriptedInput().Axis(0, "Mouse X", 0.3f).Axis(0, "Mouse Y", 0f).Axis(0, "Vertical", 1f).Down(0, KeyCode.Mouse0);
        measured.Input.Sources.Add(script);
        var shooter = worlds[1];
        PlayerDamage? target = null;
        void Hit(int frame)
        {
            if (frame % 30 != 0) return;
            using var _ = shooter.Enter();
            if (target is null || !target)
                target = shooter.FindObjectsOfType<PlayerDamage>().FirstOrDefault(d => d.GetComponent<NetView>()?.OwnerActorNumber == actor);
            target?.TotalDamage(1f);
        }
        void Frame(int i, bool timed, double[] ms, double[] frameBytes)
        {
            Hit(i);
            room.Server.Tick();
            for (int k = 1; k < worlds.Count; k++) worlds[k].Step(1f / 60f);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            measured.Step(1f / 60f);
            if (!timed) return;
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        var warm = new double[600];
        for (int i = 0; i < warm.Length; i++) Frame(i, false, warm, warm);

        const int frames = 2000;
        var samples = new double[frames];
        var allocated = new double[frames];
        using var types = AllocationTypes.StartIfAsked();
        types?.Begin();
        for (int i = 0; i < frames; i++) Frame(i, true, samples, allocated);
        types?.Report();
        Array.Sort(samples);
        double meanBytes = allocated.Average();
        Array.Sort(allocated);
        int mine = 0, hp = -1;
        using (measured.Enter())
        {
            var own = measured.FindObjectsOfType<PlayerDamage>().FirstOrDefault(d => d.GetComponent<NetView>()?.IsMine == true);
            if (own is not null) { mine = 1; hp = (int)own.currentHp; }
        }
        Console.WriteLine($"match client, {players} players in teams, own player {(mine == 1 ? $"walking, firing, hit twice a second (hp {hp})" : "NOT SPAWNED")}: " +
            $"load average {BatchStats.LoadAverage()}; mean {samples.Average():0.000} ms, p50 {BatchStats.Quantile(samples, 0.5):0.000} ms, " +
            $"p99 {BatchStats.Quantile(samples, 0.99):0.000} ms per frame; {meanBytes / 1024.0:0.0} KB allocated per frame on average " +
            $"(by frame: p50 {BatchStats.Quantile(allocated, 0.5):0} B, p90 {BatchStats.Quantile(allocated, 0.9):0} B, p99 {BatchStats.Quantile(allocated, 0.99) / 1024.0:0.0} KB)");
    }
}
