/*
 * Pins down how profile values are read, written, deleted and counted through the static
 * preference handler. The handler puts a prefix before each key and works on the profile of the
 * current world, so each test makes or enters a world before calling it. A table of cases covers
 * reads with a default, including when such a read also writes. The remaining tests check the
 * stored keys by their full text, the counters built on the handler, and the few keys that are
 * stored without the prefix.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;

namespace Skarnvold.Game.Tests.Progression;

public class PrefsHandlerTests
{
    private const string Prefix = "SKARNVOLD v2";

    /// <summary>One read with a default: what is stored before, what the read returns, what is stored after (null: absent).</summary>
    private sealed record ReadCase(string Name, Action<KeyValueStore>? Before, Func<object> Read, object Expected, object? StoredAfter)
    {
        public override string ToString() => Name;
    }

    private const string K = "Key";
    /// <summary>
    /// The prefix and the key are joined with nothing between them; cases use this full key to look
    /// at the store behind the handler's back.
    /// </summary>
    private const string SK = Prefix + K;

    /// <summary>
    /// A default of exactly -1000 means "just read": an absent number gives 0 and nothing is
    /// stored, while -1000.5 or -999 is stored like any other default. For strings, an empty or
    /// null default plays that part. A bool is true only for a stored 1, so an absent key with
    /// default 5 stores 5 and reads false.
    /// </summary>
    private static readonly ReadCase[] Cases =
    [
        new("int absent with default stores it", null, () => m_PrefsHandler.GetInt(K, 5), 5, 5),
        new("int absent with sentinel reads 0 and writes nothing", null, () => m_PrefsHandler.GetInt(K, -1000), 0, null),
        new("int absent with default 0 stores 0", null, () => m_PrefsHandler.GetInt(K, 0), 0, 0),
        new("int present ignores default", s => s.SetInt(SK, 7), () => m_PrefsHandler.GetInt(K, 5), 7, 7),
        new("int present with sentinel", s => s.SetInt(SK, -3), () => m_PrefsHandler.GetInt(K, -1000), -3, -3),
        new("int stored as text reads 0 and is kept", s => s.SetString(SK, "7"), () => m_PrefsHandler.GetInt(K, 5), 0, "7"),
        new("float absent with default stores it", null, () => m_PrefsHandler.GetFloat(K, 0.5f), 0.5f, 0.5f),
        new("float absent with sentinel reads 0", null, () => m_PrefsHandler.GetFloat(K, -1000f), 0f, null),
        new("float present ignores default", s => s.SetFloat(SK, 2.25f), () => m_PrefsHandler.GetFloat(K, 0.5f), 2.25f, 2.25f),
        new("float present with sentinel", s => s.SetFloat(SK, -2.5f), () => m_PrefsHandler.GetFloat(K, -1000f), -2.5f, -2.5f),
        new("float absent with default -1000.5 is a real default", null, () => m_PrefsHandler.GetFloat(K, -1000.5f), -1000.5f, -1000.5f),
        new("bool absent default 1 stores 1", null, () => m_PrefsHandler.GetBool(K, 1), true, 1),
        new("bool absent default 0 stores 0", null, () => m_PrefsHandler.GetBool(K, 0), false, 0),
        new("bool absent default 5 stores 5 and is false", null, () => m_PrefsHandler.GetBool(K, 5), false, 5),
        new("bool absent with sentinel", null, () => m_PrefsHandler.GetBool(K, -1000), false, null),
        new("bool present 1 ignores default", s => s.SetInt(SK, 1), () => m_PrefsHandler.GetBool(K, 0), true, 1),
        new("bool present 2 is not true", s => s.SetInt(SK, 2), () => m_PrefsHandler.GetBool(K, 1), false, 2),
        new("bool present 1 with sentinel", s => s.SetInt(SK, 1), () => m_PrefsHandler.GetBool(K, -1000), true, 1),
        new("int absent with default -999 stores it", null, () => m_PrefsHandler.GetInt(K, -999), -999, -999),
        new("string absent with default stores it", null, () => m_PrefsHandler.GetString(K, "abc"), "abc", "abc"),
        new("string absent with empty default writes nothing", null, () => m_PrefsHandler.GetString(K, ""), "", null),
        new("string absent with null default writes nothing", null, () => m_PrefsHandler.GetString(K, null), "", null),
        new("string present ignores default", s => s.SetString(SK, "x"), () => m_PrefsHandler.GetString(K, "abc"), "x", "x"),
        new("string present empty stays empty", s => s.SetString(SK, ""), () => m_PrefsHandler.GetString(K, "abc"), "", ""),
        new("string present with empty default", s => s.SetString(SK, "x"), () => m_PrefsHandler.GetString(K, ""), "x", "x"),
    ];

    // Cases go by name so that each shows as its own test.
    public static TheoryData<string> ReadCases() => new(Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ReadWithDefaultFollowsTheDefaultRules(string name)
    {
        // Single needs each case name to be unique; two cases with the same name would make both
        // fail here.
        var c = Cases.Single(x => x.Name == name);
        using var w = new ProfileWorld();
        // The case holds its setup and its read as delegates, so both run now, with this test's
        // world in place, and not when the static table is built.
        c.Before?.Invoke(w.Store);

        Assert.Equal(c.Expected, c.Read());

        Assert.Equal(c.StoredAfter is not null, w.Store.HasKey(SK));
        // The type of the expected value picks the getter, so the text "7" is checked as text and
        // must not have become a number. A null matches no branch, as its absence was checked
        // above.
        switch (c.StoredAfter)
        {
            case int i: Assert.Equal(i, w.Store.GetInt(SK)); break;
            case float f: Assert.Equal(f, w.Store.GetFloat(SK)); break;
            case string s: Assert.Equal(s, w.Store.GetString(SK)); break;
        }
        // Nothing is written under the bare key.
        Assert.False(w.Store.HasKey(K));
        // The total count catches a write under any other key.
        Assert.Equal(c.StoredAfter is null ? 0 : 1, w.Store.Count);
    }

    [Fact]
    public void WritesGoUnderThePrefixedKeyWithoutSeparator()
    {
        using var w = new ProfileWorld();
        m_PrefsHandler.SetInt("XP", 100);
        m_PrefsHandler.SetFloat("sens", 3.5f);
        m_PrefsHandler.SetString("PlayerName", "Ola");
        m_PrefsHandler.SetBool("Mission1", true);
        m_PrefsHandler.SetBool("Mission2", false);

        // Ordinal order puts capitals before small letters, so "sens" comes after "XP".
        Assert.Equal(
            ["SKARNVOLD v2Mission1", "SKARNVOLD v2Mission2", "SKARNVOLD v2PlayerName", "SKARNVOLD v2XP", "SKARNVOLD v2sens"],
            w.Store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(100, w.Store.GetInt("SKARNVOLD v2XP"));
        Assert.Equal(3.5f, w.Store.GetFloat("SKARNVOLD v2sens"));
        Assert.Equal("Ola", w.Store.GetString("SKARNVOLD v2PlayerName"));
        // Bools are stored as the ints 1 and 0, so false leaves a key behind.
        Assert.Equal(1, w.Store.GetInt("SKARNVOLD v2Mission1"));
        Assert.Equal(0, w.Store.GetInt("SKARNVOLD v2Mission2"));
        Assert.True(m_PrefsHandler.HasKey("XP"));

        m_PrefsHandler.RemoveKey("XP");
        Assert.False(m_PrefsHandler.HasKey("XP"));
        Assert.False(w.Store.HasKey("SKARNVOLD v2XP"));
        // Read with -1000 because a real default would store the key again.
        Assert.Equal(0, m_PrefsHandler.GetInt("XP", -1000));
    }

    [Fact]
    public void DeleteAllAlsoRemovesDirectAndPlatformKeys()
    {
        using var w = new ProfileWorld();
        m_PrefsHandler.SetInt("XP", 5);
        // Written straight to the store, so these keys lack the prefix; a deletion that looked
        // only for prefixed keys would leave them.
        w.Store.SetString(ProfileKeys.Autofire, "True");
        w.Store.SetInt(ProfileKeys.UserConsent, 1);
        GameAds.Service.SetUserConsent(true);
        // Confirms that the consent was set, so that the False after DeleteAll is an effect of the
        // deletion.
        Assert.True(GameAds.Service.UserConsentWasSet());

        m_PrefsHandler.DeleteAll();

        Assert.Equal(0, w.Store.Count);
        Assert.False(GameAds.Service.UserConsentWasSet());
    }

    [Fact]
    public void EachWorldHasItsOwnProfile()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        // The handler takes no world argument; the entered world decides which profile the same
        // call reaches. Reading b between the two visits to a shows that the 100 XP did not leak.
        using (a.Enter()) ProfileCounters.AddPlayerKill(100);
        using (b.Enter()) Assert.Equal(0, m_PrefsHandler.GetInt("XP", -1000));
        using (a.Enter()) Assert.Equal(100, m_PrefsHandler.GetInt("XP", -1000));
    }

    [Fact]
    public void CountersAddToWhatIsStored()
    {
        using var w = new ProfileWorld();
        // A hand-edited negative value is trusted, not corrected.
        m_PrefsHandler.SetInt("XP", -50);
        ProfileCounters.AddPlayerKill(100);
        ProfileCounters.AddBotKill(30);
        ProfileCounters.AddBotKill(30);
        ProfileCounters.AddDeath();
        ProfileCounters.AddWin();
        ProfileCounters.AddLose();
        ProfileCounters.AddLose();

        // -50 + 100 + 30 + 30 = 110.
        Assert.Equal(110, m_PrefsHandler.GetInt("XP", -1000));
        // Kills counts players and bots together, 1 + 2 = 3, while KillsBot holds only the 2 bots.
        Assert.Equal(3, m_PrefsHandler.GetInt("Kills", -1000));
        Assert.Equal(2, m_PrefsHandler.GetInt("KillsBot", -1000));
        Assert.Equal(1, m_PrefsHandler.GetInt("Deaths", -1000));
        Assert.Equal(1, m_PrefsHandler.GetInt("Win", -1000));
        Assert.Equal(2, m_PrefsHandler.GetInt("Lose", -1000));
    }

    [Fact]
    public void EveryKeyOfTheProfileWorkStartsWithThePrefixExceptTheDirectOnes()
    {
        using var w = new ProfileWorld();
        // From here to the last read, the test runs many writers of the profile once, so that the
        // key check below covers their keys. A new writer has to be added here to be covered.
        new GameObject("resources").AddComponent<GameResources>();
        new GameObject("xp").AddComponent<r_XPRewarded>().XXXXPPPPPtestttt();
        var rule = new RankRule();
        rule.UpdateRank();
        ProfileCounters.AddPlayerKill(100);
        ProfileCounters.AddBotKill(30);
        ProfileCounters.AddDeath();
        ProfileCounters.AddWin();
        // Runs again now that kills are stored, so that keys written only on a later update are
        // included.
        rule.UpdateRank();
        m_PrefsHandler.GetString(ProfileKeys.PlayerName, ProfileCounters.NewPlayerName(w.World.Random));
        m_PrefsHandler.SetInt(ProfileKeys.WeaponSelected("[WEP01]"), 1);
        m_PrefsHandler.GetFloat(ProfileKeys.VertScroll, ProfileKeys.VertScrollDefault);

        var direct = w.Store.Keys.Where(k => !k.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(["Autofire", "Autorun"], direct);
        // The check goes one way: each bare key found must be listed in DirectKeys, but a listed
        // key need not appear here.
        Assert.All(direct, k => Assert.Contains(k, ProfileKeys.DirectKeys));
        Assert.Contains("SKARNVOLD v2[WEP01]_Selected", w.Store.Keys);
        // The read of vertScroll alone created this key, because its default is not the -1000
        // marker.
        Assert.Equal(0.8f, w.Store.GetFloat("SKARNVOLD v2vertScroll"));
    }

    [Fact]
    public void FirstPlayerNameIsANumberedPlayerInRange()
    {
        // The fixed seed makes the 2000 names the same on each run, so a failure can be repeated.
        var random = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            var name = ProfileCounters.NewPlayerName(random);
            Assert.StartsWith("Player (", name);
            Assert.EndsWith(")", name);
            // Cuts off "Player (" and the closing bracket, so "Player (512)" leaves 512. Both ends
            // of the range below are allowed values.
            int n = int.Parse(name["Player (".Length..^1]);
            Assert.InRange(n, 111, 9998);
        }
    }
}
