using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Tests.Progression;

public class RankRuleTests
{
    private static RankRule FourRanks() => new([new(1, 0), new(2, 10), new(3, 25), new(4, 50)]);

    private static int StoredLevel => m_PrefsHandler.GetInt("Level", -1000);

    [Fact]
    public void FreshProfileReadsRankZeroBeforeTheRuleAndOneAfter()
    {
        using var w = new ProfileWorld();
        // What a rank label shows before the menu's rule ran: a plain read that writes nothing.
        Assert.Equal(0, m_PrefsHandler.GetInt("Level", -1000));
        Assert.Equal(0, w.Store.Count);

        var rule = FourRanks();
        rule.UpdateRank();

        Assert.Equal(1, rule.MyLevel);
        Assert.Equal(1, StoredLevel);
        Assert.False(m_PrefsHandler.HasKey("Kills"));
    }

    /// <summary>Lifetime kills seen at successive menu visits, and the rank at the end.</summary>
    [Theory]
    [InlineData(new[] { 10 }, 2)]
    [InlineData(new[] { 9 }, 1)]
    [InlineData(new[] { 11 }, 1)]
    [InlineData(new[] { 9, 11 }, 1)]
    [InlineData(new[] { 10, 11, 24 }, 2)]
    [InlineData(new[] { 10, 25 }, 3)]
    [InlineData(new[] { 9, 25 }, 3)]
    [InlineData(new[] { 10, 25, 50 }, 4)]
    [InlineData(new[] { 50, 10, 25 }, 4)]
    [InlineData(new[] { 51 }, 1)]
    public void RankRisesOnlyWhenKillsHitAThresholdExactly(int[] killsAtVisits, int expectedRank)
    {
        using var w = new ProfileWorld();
        var rule = FourRanks();
        rule.UpdateRank();
        foreach (var kills in killsAtVisits)
        {
            m_PrefsHandler.SetInt("Kills", kills);
            // Several frames of the menu per visit change nothing more.
            for (int frame = 0; frame < 3; frame++) rule.UpdateRank();
        }
        Assert.Equal(expectedRank, rule.MyLevel);
        Assert.Equal(expectedRank, StoredLevel);
    }

    [Fact]
    public void KillsNeverLowerARankGivenByAVideo()
    {
        using var w = new ProfileWorld();
        var rule = FourRanks();
        rule.UpdateRank();
        m_PrefsHandler.SetInt("Level", 3);
        m_PrefsHandler.SetInt("Kills", 10);
        rule.UpdateRank();
        Assert.Equal(3, rule.MyLevel);
        Assert.Equal(3, StoredLevel);
        Assert.False(rule.isMaxLevel());
    }

    [Fact]
    public void AtTheHighestRankTheStoredRankIsHeldThere()
    {
        using var w = new ProfileWorld();
        var rule = FourRanks();
        m_PrefsHandler.SetInt("Kills", 50);
        rule.UpdateRank();
        Assert.True(rule.isMaxLevel());
        Assert.Equal(4, rule.maxLevel());

        // A reward without the rank limit pushed it past the top; the next frame puts it back.
        m_PrefsHandler.SetInt("Level", 5);
        rule.UpdateRank();
        Assert.Equal(4, rule.MyLevel);
        Assert.Equal(4, StoredLevel);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(999)]
    public void HandEditedRankIsTrustedWithoutFailing(int level)
    {
        using var w = new ProfileWorld();
        m_PrefsHandler.SetInt("Level", level);
        m_PrefsHandler.SetInt("Kills", 25);
        var rule = FourRanks();
        rule.UpdateRank();
        // Out of the table a rank is left as it is, unless the kills hit a threshold the loop reaches.
        Assert.Equal(level == 999 ? 999 : 3, rule.MyLevel);
    }

    [Fact]
    public void EmptyTableKeepsTheStoredRank()
    {
        using var w = new ProfileWorld();
        m_PrefsHandler.SetInt("Level", 7);
        var rule = new RankRule([]);
        Assert.Equal(0, rule.maxLevel());
        rule.UpdateRank();
        rule.UpdateRank();
        Assert.Equal(7, rule.MyLevel);
        Assert.Equal(7, StoredLevel);
    }

    [Fact]
    public void DefaultTableAscendsFromRankOneAtNoKills()
    {
        var table = RankRule.DefaultTable();
        Assert.Equal(new Levels(1, 0), table[0]);
        for (int i = 1; i < table.Count; i++)
        {
            Assert.Equal(table[i - 1].Level_Level + 1, table[i].Level_Level);
            Assert.True(table[i].Level_Kills_Required > table[i - 1].Level_Kills_Required);
        }
    }
}
