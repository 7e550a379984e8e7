/*
 * Plays an offline match on Royale for 20 simulated seconds (40 steps of half a second) and writes
 * the player's health and each bot's state to the test output, followed by the client's last 30
 * log lines. It asserts nothing, so it fails only when a step throws.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Tests.Scenario;
using Skarnvold.Net;
using Xunit.Abstractions;

namespace Skarnvold.Game.Tests.Bots;

/// <summary>Bots of the shipped templates in matches on the shipped maps.</summary>
public class BotMatchScenarios(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        using var s = new Scenario.Scenario();
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, "Royale", GameModes.DM, offline: true);
        a.Click("JoinTeam1Button");
        s.Step(3);
        var player = a.Manager!.Player!;
        for (int i = 0; i < 40; i++)
        {
            s.StepSeconds(0.5f);
            var bots = a.FindAll<MultiplayerAi>();
            // A destroyed player converts to false, so health and distance print as -1 instead of
            // being read from it.
            var hp = player ? player.GetComponent<PlayerDamage>()!.currentHp : -1;
            output.WriteLine($"t={i * 0.5f} hp={hp} bots=" + string.Join("; ", bots.Select(b => $"{b.GameObject.Name} {b.state} at {b.Transform.Position} d={(player ? Vector3.Distance(player.Transform.Position, b.Transform.Position) : -1):0.0} onMesh={b.navMeshAgent!.IsOnNavMesh} clip={b.animation?.Clip?.Name}")));
        }
        foreach (var l in a.LogLines.TakeLast(30)) output.WriteLine(l);
    }
}
