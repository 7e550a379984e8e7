using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Tests.Loadout;

/// <summary>The creator's nickname as the other players of the room see it.</summary>
public class NicknameScenarios
{
    [Theory]
    [InlineData("Bexolirano", true, "Bexolirano   ")]
    [InlineData("Bexolirano", false, "Bexolirano [3]")]
    [InlineData("Ola", true, "Ola [3]")]
    public void RoomCreatorIsSeenWithTheRankTagUnlessTheUntaggedNameHoldsKeyOne(string name, bool holdOne, string seen)
    {
        using var s = new Scenario(TestYard.Register);
        var creator = s.AddClient();
        // The name as the menu would have set it, and a rank from earlier play.
        creator.Net.NickName = name;
        creator.Do(() => m_PrefsHandler.SetInt(ProfileKeys.Level, 3));
        if (holdOne) creator.Hold(KeyCode.Alpha1, 2000);
        s.EnterMatch(creator, TestYard.Name, GameModes.TDM);

        var joiner = s.AddClient();
        joiner.Net.NickName = "Mira";
        s.EnterMatch(joiner, TestYard.Name, GameModes.TDM);
        s.StepUntil(() => joiner.CopyOf(creator) is not null, "the creator in the joiner's room");

        Assert.Equal(seen, joiner.CopyOf(creator)!.NickName);
        // Who only joins keeps the bare name.
        Assert.Equal("Mira", creator.Read(() => creator.CopyOf(joiner)!.NickName));
    }
}
