using Skarnvold.Game.Match;
using Skarnvold.Game.Tests.Scenario;

namespace Skarnvold.Game.Tests.MatchTests;

public class MatchManagerScenarios
{
    [Fact]
    public void FreshClientIsSpectatorWithZeroKillsAndDeaths()
    {
        using var s = new Scenario.Scenario(TestYard.Register);
        var (a, b) = (s.AddClient(), s.AddClient());
        s.EnterMatch(a, TestYard.Name, GameModes.TDM);
        s.EnterMatch(b, TestYard.Name, GameModes.TDM);
        s.Step(5);

        foreach (var viewer in new[] { a, b })
            foreach (var who in new[] { a, b })
            {
                var p = viewer.CopyOf(who)!;
                Assert.Equal(Teams.Spectators, p.CustomProperties[PlayerProperties.TeamName]);
                Assert.Equal(0, p.CustomProperties[PlayerProperties.Kills]);
                Assert.Equal(0, p.CustomProperties[PlayerProperties.Deaths]);
            }
        Assert.Null(b.Manager!.Player);
        Assert.True(b.Manager.isPaused);
        Assert.True(b.IsActive("MainMenuTab"));
        // Both are listed under spectators on both clients.
        Assert.Equal(2, a.Hud!.m_TeamSpectatorsContent!.GetComponentsInChildren<r_PlayerListItem>().Length);
        Assert.Equal(2, b.Hud!.m_TeamSpectatorsContent!.GetComponentsInChildren<r_PlayerListItem>().Length);
    }
}
