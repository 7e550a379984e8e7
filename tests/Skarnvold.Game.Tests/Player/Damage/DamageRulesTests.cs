/*
 * Pins down the arithmetic and yes-or-no rules of DamageRules with plain values, so no match or
 * client is needed.
 */
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;

namespace Skarnvold.Game.Tests.Damage;

public class DamageRulesTests
{
    /// <summary>
    /// The division drops its remainder before the rounding to even: 749 gives 49 and then 50,
    /// while 14 gives 0, which is already even.
    /// </summary>
    [Theory]
    [InlineData(720, 48)]
    [InlineData(735, 50)]
    [InlineData(749, 50)]
    [InlineData(750, 50)]
    [InlineData(1080, 72)]
    [InlineData(14, 0)]
    public void HitMarkerIsAFifteenthOfTheScreenHeightRoundedUpToEven(int height, int side)
        => Assert.Equal(side, DamageRules.HitMarkerSide(height));

    /// <summary>
    /// Zero passes as damage. NaN needs its own row because it fails comparisons with numbers, so a
    /// range check can miss it.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(35.5f, true)]
    [InlineData(-0.01f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    public void OnlyFiniteNonNegativeDamageIsAccepted(float damage, bool accepted)
        => Assert.Equal(accepted, DamageRules.IsAcceptable(damage));

    /// <summary>
    /// Equal names are not enough: the mode must have teams, and two players with a null or empty
    /// team are not mates.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, Teams.Team1Name, Teams.Team1Name, true)]
    [InlineData(GameModes.YouVsBots, Teams.Team2Name, Teams.Team2Name, true)]
    [InlineData(GameModes.Survival, Teams.Team1Name, Teams.Team1Name, true)]
    [InlineData(GameModes.TDM, Teams.Team1Name, Teams.Team2Name, false)]
    [InlineData(GameModes.DM, Teams.Team1Name, Teams.Team1Name, false)]
    [InlineData(GameModes.GunGame, Teams.Team1Name, Teams.Team1Name, false)]
    [InlineData(GameModes.TDM, null, null, false)]
    [InlineData(GameModes.TDM, "", "", false)]
    public void TeamMatesAreSparedOnlyInTheTeamModes(string mode, string? local, string? other, bool mate)
        => Assert.Equal(mate, DamageRules.IsTeamMate(mode, local, other));
}
