/*
 * Puts clients into matches on the shipped map and checks where, and as which character, they
 * appear after clicking a join button. The online test compares each character with its own team's
 * spawn points and folder, then waits until both clients see both characters. The offline test
 * checks the exact default character.
 */
using System.Numerics;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The match on the shipped "Royale" map with the shipped characters.</summary>
public class RoyaleScenarios
{
    [Fact]
    public void TwoClientsSpawnInTheirTeamsAtTheMapsSpawnPoints()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        Assert.All(p, c => Assert.Equal(MatchSceneSetup.NetworkTag, c.Manager!.Tag));

        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.Step(5);

        foreach (var (c, team) in new[] { (a, MapNames.Team1Name), (b, MapNames.Team2Name) })
        {
            var m = c.Manager!;
            Assert.NotNull(m.Player);
            var spawns = c.Find<MapInfo>()!.SpawnsOf(team).Select(t => t.Position).ToList();
            Assert.NotEmpty(spawns);
            // The motor settles the capsule a skin width above the ground, so compare within a few centimetres.
            var at = m.Player!.Transform.Position;
            // Any of the team's spawns will do, so only the distance to the nearest one counts.
            Assert.True(spawns.Min(p => Vector3.Distance(p, at)) < 0.05f, $"{at} not at any of {string.Join("; ", spawns)}");
            Assert.Equal(c.Net.NickName, m.Player.Name);
            Assert.StartsWith(team == MapNames.Team1Name ? Teams.Team1Folder : Teams.Team2Folder, m.Player.GetComponent<NetView>()!.InstantiationPath);
        }
        // Each sees the other's character and both in the right lists.
        s.StepUntil(() => a.Net.Views.Count(v => v.InstantiationPath?.StartsWith("Characters/") == true) == 2
            && b.Net.Views.Count(v => v.InstantiationPath?.StartsWith("Characters/") == true) == 2, "both characters on both clients");
        // The team counts are refreshed while the menu is open, so b opens it before they are
        // read.
        b.Tap(Skarnvold.Engine.KeyCode.Tab);
        s.StepUntil(() => b.Read(() => RoomMultiplayerMenu.teamnumb1) == 1 && b.Read(() => RoomMultiplayerMenu.teamnumb2) == 1, "one in each team on b's scoreboard");
        Assert.False(Skarnvold.Engine.RenderSettings.For(a.World).Fog);
    }

    [Fact]
    public void OfflineRoyaleUsesTheDefaultCharacters()
    {
        using var s = new Scenario();
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, "Royale", GameModes.DM, offline: true);
        a.Click("JoinTeam2Button");
        s.Step(3);
        // The whole path is compared here, since the online test's folder prefix would accept any
        // character of the team.
        Assert.Equal(Teams.Team2Folder + Teams.DefaultTeam2Character, a.Manager!.Player!.GetComponent<NetView>()!.InstantiationPath);
    }
}
