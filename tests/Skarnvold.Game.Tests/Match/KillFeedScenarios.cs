/*
 * Checks the kill feed from the events that add lines to the labels drawn on screen. A client
 * raises an event on its own feed, the line reaches the other clients by remote call, and the
 * tests compare both the stored lines and the last GUI pass. Most scenarios first wait for the
 * feeds to empty, because the "connected" lines from the match start would spoil comparisons of
 * whole lists. The remaining tests need no match: one asks a lone feed component for its colours,
 * one loads the shipped maps.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Content;
using static Skarnvold.Game.Tests.Damage.DamageYard;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The kill feed: its lines on every client, their colours and lifetimes, and the killer's reward.</summary>
public class KillFeedScenarios
{
    /// <summary>
    /// The feed sits on the same object as the match manager, so the client must already be in a
    /// match.
    /// </summary>
    private static WhoKilledWho FeedOf(ScenarioClient c) => c.Manager!.GetComponent<WhoKilledWho>()!;

    /// <summary>
    /// Flattens a line to "killer|middle|killed"; an event with no victim therefore ends in a bare
    /// bar, as in "Ann|left|".
    /// </summary>
    private static string[] LinesOf(ScenarioClient c)
        => FeedOf(c).whoKillWho.Select(l => $"{l.killer}|{l.middleText}|{l.killed}").ToArray();

    /// <summary>The feed's labels in the last GUI pass, left to right and top to bottom.</summary>
    private static GuiDrawItem[] FeedLabels(ScenarioClient c)
        => c.GuiPasses.Last().Labels.Where(l => l.Rect.X >= 1280 - 1280 / 3.5f - 1f && l.Rect.Y >= 85f).ToArray();

    /// <summary>Steps until the "connected" lines of the match start have run out everywhere.</summary>
    private static void QuietFeeds(Scenario s, params ScenarioClient[] clients)
        => s.StepUntil(() => clients.All(c => FeedOf(c).whoKillWho.Count == 0), "the start lines gone", maxFrames: 600);

    /// <summary>
    /// Four events come 0.5 s apart and are read 0.5 s after the last. The oldest is then 2 s old
    /// and would still be alive, so its absence shows the limit of three lines and not its age.
    /// </summary>
    [Fact]
    public void FourEventsWithinThreeSecondsShowTheLastThreeOnEveryClientEachForThreeSeconds()
    {
        using var s = New();
        var (a, b) = Join(s, GameModes.DM, 1, 2) switch { var p => (p[0], p[1]) };
        QuietFeeds(s, a, b);

        var feed = FeedOf(a);
        string me = a.Net.NickName;
        foreach (var happen in new Action[] { () => feed.PlayerFellDown(me), () => feed.PlayerJoinedTeam(Teams.Team1Name),
                     () => feed.PlayerJoinedTeam(Teams.Team2Name), () => feed.PlayerJoinedTeam(Teams.ZombieJoinText) })
        {
            // Raised on a alone; b's feed can match only if the line was sent across.
            a.Do(happen);
            s.StepSeconds(0.5f);
        }
        string[] three = [$"{me}|joined Team_1|", $"{me}|joined Team_2|", $"{me}|joined battle|"];
        foreach (var c in new[] { a, b })
        {
            Assert.Equal(three, LinesOf(c));
            // Join lines have no victim, so blank labels are dropped before the texts are
            // compared.
            var labels = FeedLabels(c).Select(l => l.PlainText).Where(t => t.Length > 0).ToArray();
            Assert.Equal([me, "joined Team_1", me, "joined Team_2", me, "joined battle"], labels);
        }
        // The first of the three came 1 s before the last: it goes first, the others follow on their own clocks.
        s.StepUntil(() => LinesOf(b).Length == 2, "the oldest line gone", maxFrames: 200);
        Assert.Equal(three[1..], LinesOf(b));
        // The timer holds the time left. With three seconds a line and events at 0.5 s and 1.5 s,
        // the newest has about 1 s to go when the oldest ends.
        Assert.InRange(FeedOf(b).whoKillWho[^1].timer, 0.9f, 1.1f);
        // Longer than the 1 s left on the newest line, so both feeds must be empty afterwards.
        s.StepSeconds(1.2f);
        Assert.All(new[] { a, b }, c => Assert.Empty(LinesOf(c)));
        Assert.Empty(FeedLabels(a));
    }

    [Theory]
    [InlineData(GameModes.DM, 1, 2)]
    [InlineData(GameModes.TDM, 2, 1)]
    public void APlayerKillPaysTheKillerAndShowsTheNamesInTheModesColours(string mode, int killerTeam, int victimTeam)
    {
        using var s = New();
        var (killer, victim) = Join(s, mode, killerTeam, victimTeam) switch { var p => (p[0], p[1]) };
        QuietFeeds(s, killer, victim);
        // An earlier run left experience and kills in the killer's profile; the reward adds to them.
        killer.Do(() => { m_PrefsHandler.SetInt(ProfileKeys.XP, 250); m_PrefsHandler.SetInt(ProfileKeys.Kills, 7); });

        // The blow is struck on the killer's client, which is also where the reward has to be
        // booked.
        killer.Do(() => Body(killer, victim)!.TotalDamage(500f));
        s.StepUntil(() => new[] { killer, victim }.All(c => LinesOf(c).Length == 1), "the kill line everywhere");

        // 250 + 100 for the kill. The fallback of -1000 differs from all expected values, so a
        // missing key cannot pass for a stored one.
        Assert.Equal(350, killer.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, -1000)));
        Assert.Equal(8, killer.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Kills, -1000)));
        // Holds the number of kills read before the new one was added, hence 7 beside a stored 8.
        Assert.Equal(7, killer.Read(() => WhoKilledWho.killsSave));
        // The victim's profile must really contain 0: an absent key would read -1000.
        Assert.Equal(0, victim.Read(() => m_PrefsHandler.GetInt(ProfileKeys.XP, -1000)));
        Assert.Equal(0, victim.Read(() => m_PrefsHandler.GetInt(ProfileKeys.Kills, -1000)));

        var yellow = Teams.Team1Color;
        // In TDM the killer is in team 2 and the victim in team 1, so the colours differ; in DM
        // both names take team 1's colour whatever their teams.
        var (killerColor, victimColor) = mode == GameModes.TDM ? (Teams.Team2Color, yellow) : (yellow, yellow);
        // The lines are stored by now; one more step makes sure a GUI pass has drawn them.
        s.Step();
        foreach (var c in new[] { killer, victim })
        {
            Assert.Equal([$"{killer.Net.NickName}|killed|{victim.Net.NickName}"], LinesOf(c));
            var line = FeedOf(c).whoKillWho[0];
            Assert.Equal((killerColor, victimColor), (line.killerColor, line.killedColor));
            var labels = FeedLabels(c).Where(l => l.PlainText.Length > 0).ToArray();
            Assert.Equal([killer.Net.NickName, "killed", victim.Net.NickName], labels.Select(l => l.PlainText));
            Assert.Equal([killerColor, WhoKilledWho.BoxColor, victimColor], labels.Select(l => l.Color));
        }
    }

    /// <summary>
    /// The team matters only in TDM, where an empty name gives white for both sides. In the other
    /// modes listed, both names get team 1's colour, even for a killer in team 2 or without a team.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, Teams.Team1Name, "team1", "team2")]
    [InlineData(GameModes.TDM, Teams.Team2Name, "team2", "team1")]
    // Whatever team the killer is in, the victim takes the colour opposite to it.
    [InlineData(GameModes.TDM, Teams.Team3Name, "team2", "team1")]
    [InlineData(GameModes.TDM, "", "white", "white")]
    [InlineData(GameModes.DM, Teams.Team2Name, "team1", "team1")]
    [InlineData(GameModes.Zombies, Teams.Team3Name, "team1", "team1")]
    [InlineData(GameModes.GunGame, "", "team1", "team1")]
    public void LineColoursFollowTheModeAndTheKillersTeam(string mode, string teamName, string killer, string killed)
    {
        // The colour choice depends on its two arguments, so a bare component will do and no room
        // is needed.
        using var w = new World(new WorldOptions { Name = "feed", LogToConsole = false });
        using var scope = w.Enter();
        var feed = new GameObject(w, "Network").AddComponent<WhoKilledWho>();
        static Color Named(string n) => n switch { "team1" => Teams.Team1Color, "team2" => Teams.Team2Color, _ => Color.White };
        Assert.Equal((Named(killer), Named(killed)), feed.LineColors(mode, teamName));
    }

    /// <summary>
    /// In Zombies the third team is announced as "battle" and not by its name; the first team keeps
    /// its name even there.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Zombies, 3, "joined battle")]
    [InlineData(GameModes.Zombies, 1, "joined " + Teams.Team1Name)]
    [InlineData(GameModes.TDM, 2, "joined " + Teams.Team2Name)]
    public void JoiningATeamIsAnnouncedToEveryClient(string mode, int button, string expected)
    {
        using var s = new Scenario(TestYard.Register);
        var (a, b) = s.Match(TestYard.Name, mode, 2) switch { var p => (p[0], p[1]) };
        QuietFeeds(s, a, b);
        // A null result would mean that the click hit nothing, and the wait below would then fail
        // for the wrong reason.
        Assert.NotNull(a.Click($"JoinTeam{button}Button"));
        s.StepUntil(() => LinesOf(b).Length == 1, "the join line on the other client");
        Assert.Equal([$"{a.Net.NickName}|{expected}|"], LinesOf(a));
        Assert.Equal([$"{a.Net.NickName}|{expected}|"], LinesOf(b));
    }

    [Fact]
    public void StartAndDepartureAreAnnouncedTheDepartureOnceByTheMaster()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.DM);
        var b = s.AddClient();
        s.EnterMatch(b, TestYard.Name, GameModes.DM);
        var c = s.AddClient();
        s.EnterMatch(c, TestYard.Name, GameModes.DM);
        // Clients enter one after another, so b's line is older than c's and must still be alive
        // when c's arrives; both are read from a.
        s.StepUntil(() => LinesOf(a).Contains($"{c.Net.NickName}|connected|"), "c's start line on a");
        Assert.Contains($"{b.Net.NickName}|connected|", LinesOf(a));
        QuietFeeds(s, a, b, c);

        // The client that leaves is not the master: a entered first and stays, so it can announce
        // the departure.
        b.Do(() => b.Manager!.LeaveRoom());
        s.StepUntil(() => LinesOf(c).Length == 1 && LinesOf(a).Length == 1, "the departure line");
        // Gives a second announcement time to arrive; the comparisons of the whole list would then
        // show two lines.
        s.Step(10);
        Assert.Equal([$"{b.Net.NickName}|left|"], LinesOf(a));
        Assert.Equal([$"{b.Net.NickName}|left|"], LinesOf(c));
    }

    /// <summary>
    /// Three things a peer controls are tried: markup in its nickname, the length of a name, and a
    /// kill line in another player's name.
    /// </summary>
    [Fact]
    public void APeersMarkupIsShownAsTextALongNameIsCutAndNobodySpeaksForAnother()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.DM);
        // A joiner keeps its nickname as typed, markup and all.
        string hostileNick = "<size=300><color=red>" + new string('x', 40);
        var b = s.AddClient(hostileNick);
        s.EnterMatch(b, TestYard.Name, GameModes.DM);
        s.StepUntil(() => a.Room?.PlayerCount == 2, "both in the room");
        QuietFeeds(s, a, b);

        b.Do(() => FeedOf(b).PlayerFellDown(hostileNick));
        s.StepUntil(() => LinesOf(a).Length == 1, "the line on a");
        s.Step();
        // Plain text that still starts with "<" shows that the tag was kept as characters and not
        // consumed as formatting.
        var label = FeedLabels(a).First(l => l.PlainText.StartsWith('<'));
        Assert.Equal(hostileNick, label.PlainText);
        // Had the markup been obeyed, the text would be drawn at size 300 and in red; the size and
        // the colour are checked separately.
        Assert.All(label.Ops.Where(o => o.Kind == DrawOpKind.Text), o => Assert.True(o.Size < 40f, $"text drawn at size {o.Size}"));
        Assert.NotEqual(Color.Red, label.Ops.First(o => o.Kind == DrawOpKind.Text).Color);

        // The master announces departures by name: a name longer than the corner holds is cut.
        var aView = a.Manager!.GetComponent<Skarnvold.Net.NetView>()!;
        a.Do(() => aView.Rpc("networkAddMessage", Skarnvold.Net.CallTarget.Others, new string('n', 500), "", "left", ""));
        // Anyone else naming another player as the killer is refused.
        var bView = b.Manager!.GetComponent<Skarnvold.Net.NetView>()!;
        b.Do(() => bView.Rpc("networkAddMessage", Skarnvold.Net.CallTarget.Others, a.Net.NickName, b.Net.NickName, "killed", ""));
        // The two calls travel in opposite directions and may land on different frames, so the
        // wait covers both results. The refusal is seen through its warning, since a refused line
        // leaves no trace in the feed.
        s.StepUntil(() => LinesOf(b).Length == 1 && a.WarningLines.Any(l => l.Contains("instead of its sender")), "the departure on b and the refusal on a");
        // 500 characters were sent; the stored name itself is cut, not just its drawing.
        Assert.Equal(WhoKilledWho.MaxTextLength, FeedOf(b).whoKillWho[^1].killer.Length);
        Assert.DoesNotContain(LinesOf(a), l => l.Contains("|killed|"));
    }

    /// <summary>
    /// Runs once for each shipped map, because the feed, the chat and the chat's three references
    /// are set up in the map and a map could lack any of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void EveryShippedMapCarriesTheFeedAndTheChatBesideTheManager(string map)
    {
        using var w = new MapWorld();
        w.Load(map);
        var network = GameObject.Find(MapNames.NetworkObject)!;
        Assert.NotNull(network.GetComponent<RoomMultiplayerMenu>());
        Assert.NotNull(network.GetComponent<WhoKilledWho>());
        var chat = network.GetComponent<MultiplayerChat>();
        Assert.NotNull(chat);
        Assert.NotNull(chat!.chatScrollRect);
        Assert.NotNull(chat.chatInputField);
        Assert.NotNull(chat.chatMessagePrefab);
        Assert.False(chat.chatInputField!.GameObject.ActiveSelf, "the input line hides until the player types");
    }
}
