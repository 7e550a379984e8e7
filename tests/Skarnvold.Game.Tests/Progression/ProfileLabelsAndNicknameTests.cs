/*
 * Covers two things that show a player's rank: the text labels that follow the profile, and the
 * nickname a room's creator goes by. Labels are checked by changing the profile, stepping a frame
 * and reading the text. The nickname rule is tested first as a pure function of four inputs, then
 * in a world where it finds the rank, the key state and the setting by itself.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Progression;

namespace Skarnvold.Game.Tests.Loadout;

public class ProfileLabelsAndNicknameTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Adds the Text before the label component, so it is already on the object when the component
    /// looks for it.
    /// </summary>
    private static Text Label<T>(World world) where T : Component, new()
    {
        var go = new GameObject(world, typeof(T).Name);
        var text = go.AddComponent<Text>();
        go.AddComponent<T>();
        return text;
    }

    [Fact]
    public void RankLabelReadsZeroBeforeTheRankRuleAndOneAfterWithoutWriting()
    {
        using var w = new ProfileWorld();
        var level = Label<ShowLevel>(w.World);
        var xp = Label<ShowXP>(w.World);
        w.World.Step(Frame);
        Assert.Equal("Level: 0", level.Value);
        Assert.Equal("XP: 0", xp.Value);
        // A label only reads: a fresh profile stays empty.
        Assert.Equal(0, w.Store.Count);

        // The first rank update lifts the level from 0 to 1; the kill after it changes only the XP
        // shown.
        RankRule.Current.UpdateRank();
        ProfileCounters.AddPlayerKill(100);
        w.World.Step(Frame);
        Assert.Equal("Level: 1", level.Value);
        Assert.Equal("XP: 100", xp.Value);
    }

    [Fact]
    public void LabelsUseTheirPrefixAndSuffix()
    {
        using var w = new ProfileWorld();
        var level = Label<ShowLevel>(w.World);
        var show = level.GetComponent<ShowLevel>()!;
        show.prefix = "Rank ";
        show.sufix = " / 20";
        // The level is stored directly and no rank update runs, so the 7 shown comes from the
        // profile.
        m_PrefsHandler.SetInt(ProfileKeys.Level, 7);
        w.World.Step(Frame);
        Assert.Equal("Rank 7 / 20", level.Value);
    }

    [Theory]
    [InlineData("Ola", 3, false, "Bexolirano", "Ola [3]")]
    [InlineData("Ola", 3, true, "Bexolirano", "Ola [3]")]
    [InlineData("Bexolirano", 12, true, "Bexolirano", "Bexolirano   ")]
    [InlineData("Bexolirano", 12, false, "Bexolirano", "Bexolirano [12]")]
    [InlineData("bexolirano", 12, true, "Bexolirano", "bexolirano [12]")]
    [InlineData("Bexolirano ", 12, true, "Bexolirano", "Bexolirano  [12]")]
    [InlineData("Mira", 1, true, "Mira", "Mira   ")]
    [InlineData("Bexolirano", 2, true, "Mira", "Bexolirano [2]")]
    // An empty setting lets no name skip the tag, not even an empty one.
    [InlineData("", 1, true, "", " [1]")]
    [InlineData("Player (512)", 0, false, "Bexolirano", "Player (512) [0]")]
    public void RoomCreatorNicknameCarriesTheRankTagUnlessTheSettingsNameHoldsKeyOne(string name, int level, bool key1, string untagged, string expected)
        => Assert.Equal(expected, NicknameRule.ForRoomCreation(name, level, key1, untagged));

    [Fact]
    public void NicknameInAWorldReadsItsRankItsKeyAndItsSetting()
    {
        using var w = new ProfileWorld();
        Assert.Equal("Bexolirano", NicknameRule.UntaggedName);
        m_PrefsHandler.SetInt(ProfileKeys.Level, 4);
        // No kills are stored, yet the tag still reads 4 after this update.
        RankRule.Current.UpdateRank();
        Assert.Equal("Bexolirano [4]", NicknameRule.ForRoomCreation("Bexolirano"));

        w.World.Input.SetKey(KeyCode.Alpha1, true);
        // The key press counts only after a frame has run.
        w.World.Step(Frame);
        Assert.Equal("Bexolirano   ", NicknameRule.ForRoomCreation("Bexolirano"));

        // A rank passed in replaces the stored 4 in the tag, but the held key still drops the tag
        // for the untagged name.
        Assert.Equal("Bexolirano   ", NicknameRule.ForRoomCreation("Bexolirano", 9));
        Assert.Equal("Ola [9]", NicknameRule.ForRoomCreation("Ola", 9));

        NicknameRule.UntaggedName = "Mira";
        // The key is still held here, so the tag returns only because the setting now names
        // someone else.
        Assert.Equal("Bexolirano [4]", NicknameRule.ForRoomCreation("Bexolirano"));
        Assert.Equal("Mira   ", NicknameRule.ForRoomCreation("Mira"));
        using var other = new World(new WorldOptions { Name = "other", LogToConsole = false });
        using (other.Enter()) Assert.Equal("Bexolirano", NicknameRule.UntaggedName);
    }
}
