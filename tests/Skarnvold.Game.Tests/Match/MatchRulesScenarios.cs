/*
 * Plays short matches between simulated clients, advanced frame by frame through one Scenario, and
 * checks how a round ends and restarts in each mode. Most scenarios seat their clients with Three,
 * give some of them a character with Join, then write scores or kills as custom properties instead
 * of playing for them. WatchRoundEnd steps until the given clients have roundEnded set and notes
 * what each showed. The latest noted frame then goes to AssertRestartedAfterFivePointFour, which
 * times the restart from it. Clients keep separate preferences and room copies, so results are
 * read per client.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Rules;

/// <summary>What one client showed when its round ended: the frame, the clips it started and the panels.</summary>
public sealed record RoundEndSeen(int Frame, int WinClips, int LoseClips, bool VictoryPanel, bool LosePanel);

public class MatchRulesScenarios
{
    private const int Target = 10;

    private static Scenario NewScenario() => new(TestYard.Register);

    /// <summary>Three clients in one room of the mode with the kill target; the first is the master.</summary>
    private static ScenarioClient[] Three(Scenario s, string mode, int target)
    {
        var list = new ScenarioClient[3];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = s.AddClient();
            s.EnterMatch(list[i], TestYard.Name, mode, configure: q => q.RoundKills = target);
        }
        s.StepUntil(() => list.All(c => c.Room?.PlayerCount == 3), "3 players in every copy of the room");
        s.StepSeconds(0.5f); // past every manager's warm-up
        return list;
    }

    private static void Join(Scenario s, ScenarioClient c, string button)
    {
        Assert.NotNull(c.Click(button));
        s.Step(3);
        Assert.NotNull(c.Manager!.Player);
    }

    private static void SetMine(ScenarioClient c, string key, int value)
        => c.Do(() => c.Me.SetCustomProperties(new PropertyTable { { key, value } }));

    /// <summary>
    /// Both scores travel in one call: sent apart, a 10 for team 1 could be judged against team 2's
    /// old score, which would spoil the scenarios where both teams reach the target.
    /// </summary>
    private static void SetScores(ScenarioClient writer, int team1, int team2)
        => writer.Do(() => writer.Room!.SetCustomProperties(new PropertyTable { { RoomProperties.Team1Score, team1 }, { RoomProperties.Team2Score, team2 } }));

    /// <summary>
    /// The same static call gives different answers per client because Read runs it in that
    /// client's context. A counter that was never written reads as 0, which the (0, 0) checks rely
    /// on.
    /// </summary>
    private static int Profile(ScenarioClient c, string key) => c.Read(() => m_PrefsHandler.GetInt(key, 0));

    /// <summary>
    /// Counts the client's audio sources whose Clip is the very object the selector picks from that
    /// client's Match.Audio. It looks at the assigned clip, not at whether the source is sounding.
    /// </summary>
    private static int Playing(ScenarioClient c, Func<Match.Audio, AudioClip?> clip)
    {
        var audio = c.Read(() => Match.Audio.instance)!;
        var wanted = clip(audio);
        // Without the null test a missing clip would match every source that has no clip, since
        // ReferenceEquals(null, null) is true.
        return c.FindAll<AudioSource>().Count(src => wanted is not null && ReferenceEquals(src.Clip, wanted));
    }

    /// <summary>Steps until every client's round ended, noting what each showed in the frame it did.</summary>
    private static Dictionary<ScenarioClient, RoundEndSeen> WatchRoundEnd(Scenario s, ScenarioClient[] clients, int maxFrames = 120)
    {
        var seen = new Dictionary<ScenarioClient, RoundEndSeen>();
        // Clients may see the win in different frames, so the loop goes on until each is noted or
        // maxFrames have passed. Running out of frames fails at the assert below, which names the
        // clients that did end.
        for (int i = 0; i < maxFrames && seen.Count < clients.Length; i++)
        {
            s.Step();
            foreach (var c in clients)
            {
                // A client is noted only in the first frame its round is seen as ended. Later
                // frames must not replace the entry, because the restart is timed from that frame
                // number.
                if (seen.ContainsKey(c) || !c.Manager!.roundEnded) continue;
                var hud = c.Hud!;
                seen[c] = new RoundEndSeen(s.Frames, Playing(c, a => a.WinSound), Playing(c, a => a.LoseSound),
                    hud.m_VictoryPanel!.ActiveInHierarchy, hud.m_LosePanel!.ActiveInHierarchy);
            }
        }
        Assert.True(seen.Count == clients.Length, $"only {string.Join(", ", seen.Keys)} ended the round");
        return seen;
    }

    /// <summary>Steps to just before and just after 5.4 s from the latest win and checks the restart.</summary>
    private static void AssertRestartedAfterFivePointFour(Scenario s, ScenarioClient[] clients, int winFrame)
    {
        // Rounded up to whole frames. With a frame of 1/60 s, 5.4 s is 324 frames, so the checks
        // would fall at winFrame + 312 and winFrame + 330.
        int respawnFrame = winFrame + (int)MathF.Ceiling(5.4f / Scenario.FrameTime);
        // The goal is an absolute frame number, and subtracting s.Frames leaves out what the
        // caller has already stepped. A caller may run a few frames first, but must not be past
        // this point, or the count turns negative.
        s.Step(respawnFrame - 12 - s.Frames);
        Assert.All(clients, c => Assert.True(c.Manager!.roundEnded, $"{c} restarted before 5.4 s"));
        s.Step(respawnFrame + 6 - s.Frames);
        foreach (var c in clients)
        {
            var m = c.Manager!;
            Assert.False(m.roundEnded, $"{c} still in the round end");
            Assert.False(c.Hud!.m_WinLoseParent!.ActiveInHierarchy);
            // The reset has to show in each viewer's copy, not just in the owner's. A missing key
            // fails too, as null is not 0.
            foreach (var viewer in clients)
            {
                var copy = viewer.CopyOf(c)!;
                Assert.Equal(0, copy.CustomProperties[PlayerProperties.Kills]);
                Assert.Equal(0, copy.CustomProperties[PlayerProperties.Deaths]);
            }
            string team = (string)c.MyProp(PlayerProperties.TeamName)!;
            if (team == Teams.Spectators)
            {
                Assert.Null(m.Player);
                continue;
            }
            Assert.True(m.Player, $"{c} has no character after the restart");
            // Single demands exactly one slot with the player's team name. The character must
            // still stand on one of that slot's spawn points, so this check has to come soon after
            // the restart.
            var slot = new[] { m.team_1, m.team_2, m.team_3 }.Single(t => t.teamName == team);
            Assert.Contains(slot.spawnPoints, sp => sp.Position == m.Player!.Transform.Position);
        }
        Assert.All(clients, c => Assert.Equal(0, c.RoomProp(RoomProperties.Team1Score)));
        Assert.All(clients, c => Assert.Equal(0, c.RoomProp(RoomProperties.Team2Score)));
    }

    [Fact]
    public void TdmAtTenToSevenTeamOneWinsTeamTwoAndTheSpectatorLoseAndTheMatchRestarts()
    {
        using var s = NewScenario();
        var p = Three(s, GameModes.TDM, Target);
        var (one, two, spectator) = (p[0], p[1], p[2]);
        Join(s, one, "JoinTeam1Button");
        Join(s, two, "JoinTeam2Button");
        foreach (var c in new[] { one, two })
        {
            SetMine(c, PlayerProperties.Kills, 4);
            SetMine(c, PlayerProperties.Deaths, 3);
        }
        var oldCharacters = new[] { one.Manager!.Player!, two.Manager!.Player! };
        s.Step(3);
        // 9 to 9 is the highest level score that decides nothing, so it pins the target as reached
        // at 10 and not earlier.
        SetScores(two, Target - 1, Target - 1);
        s.Step(5);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded, "both teams one short of the target"));

        SetScores(two, Target, 7);
        var seen = WatchRoundEnd(s, p);

        Assert.Equal(new[] { (1, 0, true, false), (0, 1, false, true), (0, 1, false, true) },
            p.Select(c => (seen[c].WinClips, seen[c].LoseClips, seen[c].VictoryPanel, seen[c].LosePanel)).ToArray());
        Assert.Equal((1, 0), (Profile(one, ProfileKeys.Win), Profile(one, ProfileKeys.Lose)));
        Assert.Equal((0, 1), (Profile(two, ProfileKeys.Win), Profile(two, ProfileKeys.Lose)));
        Assert.Equal((0, 1), (Profile(spectator, ProfileKeys.Win), Profile(spectator, ProfileKeys.Lose)));
        // A team win leaves the room open.
        Assert.All(p, c => Assert.True(c.Room!.IsOpen));

        // Timed from the last client to end, so that all of them are due by the second check; the
        // 12-frame margin before the first check allows for those that ended a little earlier.
        AssertRestartedAfterFivePointFour(s, p, seen.Values.Max(v => v.Frame));
        Assert.All(oldCharacters, old => Assert.False(old, "the old character was destroyed at the restart"));
        // One result per win: nothing was counted twice during the round end.
        Assert.Equal(1, Profile(one, ProfileKeys.Win));
        Assert.Equal(1, Profile(two, ProfileKeys.Lose));
    }

    [Fact]
    public void AClientRestartingBeforeTheMastersScoreResetDoesNotCountTheSameWinAgain()
    {
        using var s = NewScenario();
        var p = Three(s, GameModes.TDM, Target);
        var (master, one, two) = (p[0], p[1], p[2]);
        Join(s, one, "JoinTeam1Button");
        Join(s, two, "JoinTeam2Button");
        // The master sees the win a second late, as over a slow link, so its reset comes late too.
        master.Do(() => master.Manager!.Enabled = false);
        SetScores(one, Target, 7);
        // Only these two are watched: the master's manager is disabled and is not expected to end
        // its round until it is enabled again.
        WatchRoundEnd(s, [one, two]);
        s.StepSeconds(1f);
        master.Do(() => master.Manager!.Enabled = true);
        WatchRoundEnd(s, [master]);

        // The early clients respawn on time but wait for the reset before they judge scores again.
        s.StepSeconds(RoomMultiplayerMenu.RoundEndDelay + RoomMultiplayerMenu.RespawnDelay + 0.2f - 1f);
        Assert.True(one.Manager!.Player, "respawned on time");
        Assert.True(one.Manager!.roundEnded, "still waiting for the master's reset");
        s.StepSeconds(2f);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded));
        Assert.All(p, c => Assert.Equal(0, c.RoomProp(RoomProperties.Team1Score)));
        s.StepSeconds(RoomMultiplayerMenu.RoundEndDelay + 1f);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded, $"{c} ended a second round with nobody scoring"));
        Assert.Equal((1, 0), (Profile(one, ProfileKeys.Win), Profile(one, ProfileKeys.Lose)));
        Assert.Equal((0, 1), (Profile(two, ProfileKeys.Win), Profile(two, ProfileKeys.Lose)));
    }

    [Theory]
    // The game asks for 300 frames a second: frames shorter than the physics step leave frames in
    // which the reset arrives and no step has cached it yet.
    [InlineData(1f / 300f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    public void ALateMastersWinIsCountedOnceAtEveryFrameRate(float frameTime)
    {
        using var s = NewScenario();
        var p = Three(s, GameModes.TDM, Target);
        var (master, one, two) = (p[0], p[1], p[2]);
        Join(s, one, "JoinTeam1Button");
        Join(s, two, "JoinTeam2Button");
        // Steps with the theory's frame length, unlike the setup above, and rounds up so that the
        // given time is covered: 1 s at 1/60 s is 60 frames. The optional action runs after every
        // frame.
        void StepFor(float seconds, Action? each = null)
        {
            for (int i = 0; i < (int)MathF.Ceiling(seconds / frameTime); i++)
            {
                s.Step(frameTime);
                each?.Invoke();
            }
        }

        // The master sees the win a second late, so its reset reaches the others late too.
        master.Do(() => master.Manager!.Enabled = false);
        SetScores(one, Target, 7);
        StepFor(1f);
        // WatchRoundEnd is not used here, because its s.Step() is given no frame time and so would
        // not run at the rate under test.
        Assert.True(one.Manager!.roundEnded && two.Manager!.roundEnded);
        master.Do(() => master.Manager!.Enabled = true);
        StepFor(0.2f);
        Assert.True(master.Manager!.roundEnded);

        // Through the restart and a whole round end's length after it: one result, one round end.
        var restarted = new HashSet<ScenarioClient>();
        var endedAgain = new HashSet<ScenarioClient>();
        StepFor(RoomMultiplayerMenu.RoundEndDelay + RoomMultiplayerMenu.RespawnDelay + RoomMultiplayerMenu.RoundEndDelay + 1f, () =>
        {
            foreach (var c in p)
            {
                // The first frame out of the round end puts a client in restarted; only a later
                // frame with roundEnded set again counts as a second end. Looking after every
                // frame also catches one that lasts a single frame.
                if (!c.Manager!.roundEnded) restarted.Add(c);
                else if (restarted.Contains(c)) endedAgain.Add(c);
            }
        });
        Assert.Equal(p.Length, restarted.Count);
        Assert.Empty(endedAgain);
        Assert.All(p, c => Assert.False(c.Hud!.m_WinLoseParent!.ActiveInHierarchy, $"{c} shows a result panel"));
        Assert.Equal((1, 0), (Profile(one, ProfileKeys.Win), Profile(one, ProfileKeys.Lose)));
        Assert.Equal((0, 1), (Profile(two, ProfileKeys.Win), Profile(two, ProfileKeys.Lose)));
        Assert.Equal((0, 1), (Profile(master, ProfileKeys.Win), Profile(master, ProfileKeys.Lose)));
    }

    /// <summary>
    /// 10 to 10 and 12 to 10: the lead of two does not matter once both teams have reached the
    /// target. Nobody gets a clip, a panel or a profile count, yet the restart runs as after a win.
    /// </summary>
    [Theory]
    [InlineData(Target, Target)]
    [InlineData(Target + 2, Target)]
    public void TdmWithBothScoresAtTheTargetShowsNoResultButStillRestarts(int team1, int team2)
    {
        using var s = NewScenario();
        var p = Three(s, GameModes.TDM, Target);
        Join(s, p[0], "JoinTeam1Button");
        Join(s, p[1], "JoinTeam2Button");
        SetMine(p[0], PlayerProperties.Kills, 6);
        // Team 2's player is dead (in a team without a character): the restart brings it back too.
        var dead = p[1];
        dead.Do(() =>
        {
            // Destroy comes first because it takes the character from Manager.Player, which the
            // next statement clears.
            dead.Net.Destroy(dead.Manager!.Player!);
            dead.Manager.Player = null;
        });
        s.Step(2);

        SetScores(p[2], team1, team2);
        var seen = WatchRoundEnd(s, p);

        // The expected record borrows the observed frame, so the comparison is only about the
        // clips and panels.
        Assert.All(p, c => Assert.Equal(new RoundEndSeen(seen[c].Frame, 0, 0, false, false), seen[c]));
        Assert.All(p, c => Assert.Equal((0, 0), (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose))));
        AssertRestartedAfterFivePointFour(s, p, seen.Values.Max(v => v.Frame));
    }

    [Fact]
    public void ZombiesIsDecidedBetweenTeamOneAndTheZombieTeam()
    {
        using var s = NewScenario();
        var p = Three(s, GameModes.Zombies, Target);
        Join(s, p[0], "JoinTeam1Button");
        Join(s, p[1], "JoinTeam3Button");
        // Team 2 plays no part in "Zombies": its score at the target decides nothing.
        p[0].Do(() => p[0].Room!.SetCustomProperties(new PropertyTable { { RoomProperties.Team2Score, Target } }));
        s.Step(5);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded));

        // Team 3 now reaches 10 while team 2 still stands at 10. The win must go to team 3's
        // player, the second client; team 1's player and the spectator count a loss.
        p[0].Do(() => p[0].Room!.SetCustomProperties(new PropertyTable { { RoomProperties.Team3Score, Target } }));
        var seen = WatchRoundEnd(s, p);

        Assert.Equal(new[] { false, true, false }, p.Select(c => seen[c].VictoryPanel).ToArray());
        Assert.Equal(new[] { (0, 1), (1, 0), (0, 1) }, p.Select(c => (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose))).ToArray());
    }

    [Theory]
    [InlineData(0, true)]  // the master wins: the room closes until the restart
    [InlineData(1, false)] // another player wins: only the master may close the room, and does not
    public void DmWinnerAnnouncesItselfAndTheMasterClosesTheRoomUntilTheRestart(int winnerIndex, bool closes)
    {
        const int target = 5;
        using var s = NewScenario();
        var p = Three(s, GameModes.DM, target);
        Join(s, p[0], "JoinTeam1Button");
        Join(s, p[1], "JoinTeam2Button");
        Join(s, p[2], "JoinTeam3Button");
        // A client in the lobby sees whether new players may join.
        var watcher = s.AddClient("watcher");
        // Read from the watcher's own list, outside the room. Single throws unless exactly one
        // room is listed, so a closed room must stay in the list.
        bool ListedOpen() => watcher.Net.RoomList.Single().IsOpen;
        var winner = p[winnerIndex];
        // The index gives p[2], a rival, when the master wins, and p[1], the later winner itself,
        // in the other row. Either way one player stands at 4 of 5 and no round may end.
        SetMine(p[2 - winnerIndex], PlayerProperties.Kills, target - 1);
        s.Step(3);
        Assert.All(p, c => Assert.False(c.Manager!.roundEnded));

        SetMine(winner, PlayerProperties.Kills, target);
        var seen = WatchRoundEnd(s, p);

        string name = winner.Me.NickName;
        Assert.Equal(name, winner.Manager!.leadingPlayer);
        foreach (var c in p)
        {
            bool won = c == winner;
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), (seen[c].WinClips, seen[c].LoseClips));
            Assert.Equal((won, !won), (seen[c].VictoryPanel, seen[c].LosePanel));
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose)));
        }
        s.Step(3);
        Assert.All(p, c => Assert.Equal(!closes, c.Room!.IsOpen));
        // The lobby's list is a separate view that may lag behind the room's own copies, so it is
        // waited for and not asserted at once.
        s.StepUntil(() => ListedOpen() == !closes, "the lobby's view of the room");

        AssertRestartedAfterFivePointFour(s, p, seen.Values.Max(v => v.Frame));
        s.Step(3);
        Assert.All(p, c => Assert.True(c.Room!.IsOpen, $"{c} sees the room closed after the restart"));
        s.StepUntil(ListedOpen, "the room open again in the lobby");
        Assert.DoesNotContain(p.SelectMany(c => c.ErrorLines), l => l.Contains("room", StringComparison.Ordinal));
    }

    [Fact]
    public void DmWithTwoPlayersAtTheTargetGivesEveryoneBothResultsOnceAndARepeatCountsNothing()
    {
        const int target = 5;
        using var s = NewScenario();
        var p = Three(s, GameModes.DM, target);
        Join(s, p[0], "JoinTeam1Button");
        Join(s, p[1], "JoinTeam2Button");
        Join(s, p[2], "JoinTeam3Button");
        // Both reach 5 before any frame is stepped, so neither win can be settled while the other
        // player is still short of the target.
        SetMine(p[1], PlayerProperties.Kills, target);
        SetMine(p[0], PlayerProperties.Kills, target);
        var seen = WatchRoundEnd(s, p);
        s.Step(5);

        // Both winners are announced (by one or both of them); every client counts each winner once.
        Assert.Equal(new[] { (1, 1), (1, 1), (0, 2) }, p.Select(c => (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose))).ToArray());

        // The same announcement again during the round end counts nothing.
        var again = p[1];
        again.Do(() => again.Manager!.GetComponent<NetView>()!.Rpc("DMWin", CallTarget.All, again.Me.NickName));
        s.Step(5);
        Assert.Equal(new[] { (1, 1), (1, 1), (0, 2) }, p.Select(c => (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose))).ToArray());
        AssertRestartedAfterFivePointFour(s, p, seen.Values.Max(v => v.Frame));
    }

    [Fact]
    public void DmWinNamingAPlayerShortOfTheTargetIsIgnoredWithALogLine()
    {
        const int target = 5;
        using var s = NewScenario();
        var p = Three(s, GameModes.DM, target);
        Join(s, p[0], "JoinTeam1Button");
        Join(s, p[1], "JoinTeam2Button");
        SetMine(p[1], PlayerProperties.Kills, 2);
        s.Step(3);

        var liar = p[1];
        // Sent to Others, so the sender does not receive it and is left out of the checks below.
        liar.Do(() => liar.Manager!.GetComponent<NetView>()!.Rpc("DMWin", CallTarget.Others, liar.Me.NickName));
        s.Step(10);

        foreach (var c in new[] { p[0], p[2] })
        {
            Assert.False(c.Manager!.roundEnded);
            Assert.Equal((0, 0), (Profile(c, ProfileKeys.Win), Profile(c, ProfileKeys.Lose)));
            Assert.Contains(c.WarningLines, l => l.Contains("\"DMWin\" from", StringComparison.Ordinal) && l.Contains(liar.Me.NickName, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void OfflineMissionWonMarksItCompletedUnlocksTheNextAndLeavesFiveSecondsLater()
    {
        using var s = NewScenario();
        var c = s.AddClient(connect: false);
        c.Do(() =>
        {
            c.Net.OfflineMode = true;
            c.Net.CreateRoom("Offline mission", MatchRooms.OfflineRoom(TestYard.Name, 3, 0, QuickMatch.OfflineWeapons, mapUid: "Mission 1", nextMapUid: "Mission 2"));
        });
        s.StepUntil(() => c.Net.InRoom, "the offline room");
        c.Do(() => c.World.Scenes.LoadScene(TestYard.Name));
        s.StepUntil(() => c.SceneName == TestYard.Name && c.Manager is not null, "the mission's map");
        s.StepSeconds(0.5f);
        Join(s, c, "JoinTeam1Button");
        // The key and its value say different things: before the win "Mission 2" has no key,
        // afterwards the key exists with false, meaning unlocked but not completed, while "Mission
        // 1" holds true.
        Assert.False(c.Read(() => m_PrefsHandler.HasKey("Mission 2")));

        SetMine(c, PlayerProperties.Kills, 3);
        var seen = WatchRoundEnd(s, [c]);

        Assert.Equal(new RoundEndSeen(seen[c].Frame, 1, 0, true, false), seen[c]);
        Assert.Equal(1, Profile(c, ProfileKeys.Win));
        Assert.True(c.Read(() => m_PrefsHandler.GetBool("Mission 1", m_PrefsHandler.NoDefault)));
        Assert.True(c.Read(() => m_PrefsHandler.HasKey("Mission 2")));
        Assert.False(c.Read(() => m_PrefsHandler.GetBool("Mission 2", m_PrefsHandler.NoDefault)));

        // 4.8 s after the win frame, cut down to whole frames, less those already stepped. The
        // further 0.4 s below makes about 5.2 s, so the client has to leave between the two
        // checks.
        s.Step(seen[c].Frame + (int)(4.8f / Scenario.FrameTime) - s.Frames);
        Assert.True(c.Net.InRoom, "left before 5 seconds");
        s.StepSeconds(0.4f);
        Assert.False(c.Net.InRoom);
        s.StepUntil(() => c.SceneName is RoomMultiplayerMenu.OfflineMenuScene or RoomMultiplayerMenu.OnlineMenuScene, "the menu scene", 240);
    }

    /// <summary>
    /// A null line is not checked; it does not mean the text must be empty. WaveSurvival shows
    /// 9999999 although 10 was asked for, and the third line in DM is the player's own 2 kills, not
    /// team 3's score of 5.
    /// </summary>
    [Theory]
    [InlineData(GameModes.TDM, 10, "Team_1:  (3/10)", "Team_2:  (4/10)", null, true)]
    [InlineData(GameModes.Zombies, 10, "Team_1:  (3/10)", "Team_2:  (4/10)", "Zombie:  (5/10)", false)]
    [InlineData(GameModes.WaveSurvival, 10, "Team_1:  (3/9999999)", "Team_2:  (4/9999999)", null, false)]
    [InlineData(GameModes.DM, 10, null, null, "Score:  (2/10)", true)]
    public void ScoreLinesAndMusicFollowTheMode(string mode, int target, string? line1, string? line2, string? line3, bool shooterMusic)
    {
        using var s = NewScenario();
        var c = s.AddClient();
        s.EnterMatch(c, TestYard.Name, mode, configure: q => q.RoundKills = target);
        // The values 3, 4 and 5 here and the 2 kills below all differ, so a line fed from the
        // wrong property shows. All are under the target, so no round ends.
        c.Do(() => c.Room!.SetCustomProperties(new PropertyTable { { RoomProperties.Team1Score, 3 }, { RoomProperties.Team2Score, 4 }, { RoomProperties.Team3Score, 5 } }));
        SetMine(c, PlayerProperties.Kills, 2);
        s.Step(5);

        var hud = c.Hud!;
        var m = c.Manager!;
        if (line1 is not null) Assert.Equal(line1, hud.m_Team1ScoreText!.Value);
        if (line2 is not null) Assert.Equal(line2, hud.m_Team2ScoreText!.Value);
        if (line3 is not null) Assert.Equal(line3, hud.m_Team3ScoreText!.Value);
        Assert.Equal((shooterMusic, !shooterMusic), (m.audioTdmDm!.ActiveSelf, m.audioZombieMode!.ActiveSelf));
        Assert.False(m.roundEnded);
    }
}
