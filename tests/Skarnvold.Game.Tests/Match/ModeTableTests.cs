using Skarnvold.Game.Match;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The mode table: the manager, the HUD and the damage rules read its rows, so a broken row breaks a match.</summary>
public class ModeTableTests
{
    [Fact]
    public void EveryLobbyOptionHasItsOwnRow()
    {
        var names = GameModes.All.Select(m => m.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        foreach (var option in Enum.GetValues<ModeOptions>())
            Assert.Same(GameModes.All.Single(m => m.Name == GameModes.NameOf(option)), GameModes.Rules(GameModes.NameOf(option)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("dm")]
    [InlineData("Deathmatch")]
    public void NamesOutsideTheTableGetTheRulesOfNoMode(string? name)
    {
        var rules = GameModes.Rules(name);
        Assert.Same(GameModes.Unknown, rules);
        Assert.Equal(WinRule.None, rules.Win);
        Assert.Empty(rules.Teams);
        Assert.Null(rules.ScorePanels);
    }

    [Fact]
    public void RowsHoldTogether()
    {
        foreach (var m in GameModes.All)
        {
            // The team win compares exactly two teams, team 1 first; a balanced join needs a rival.
            if (m.Win == WinRule.Teams)
            {
                Assert.Equal(2, m.Teams.Length);
                Assert.Equal(TeamTitles.Team1, m.Teams[0]);
                Assert.NotEmpty(m.ScoreLines);
            }
            if (m.Join == JoinBalance.Balanced) Assert.True(m.Teams.Length >= 2, m.Name);
            Assert.DoesNotContain(TeamTitles.Spectators, m.Teams);
            Assert.All(m.ScoreLines, line => Assert.InRange(line, 1, 3));
            Assert.All(m.ScorePanels ?? [], line => Assert.InRange(line, 1, 3));
            // Gun Game's target comes from the progression; no other mode may skip "RoundKills".
            Assert.Equal(m.GunProgression, m.KillTarget == KillTargetRule.GunProgression);
            Assert.Equal(m.Music == MusicFamily.Zombie, m.Fog);
        }
    }
}
