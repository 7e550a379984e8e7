/*
 * Runs the match manager with one to six clients: entering, choosing teams, pausing, leaving,
 * writing the ping and running the wave director. Most tests enter a match on the yard map, act
 * through buttons, keys or direct calls, step the scenario, and then read the manager, the HUD and
 * the player properties, often from another client's side. RoomEvents records what a client is
 * told by the room service, for tests where the order or number of events matters. Properties and
 * remote calls need frames to reach the others, so checks across clients wait with StepUntil or a
 * few steps.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Match;
using Skarnvold.Game.Services;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>Service events one client saw, in order (kept across scene loads).</summary>
public sealed class RoomEvents : Component, IInRoomCallbacks
{
    /// <summary>
    /// Entries are "left", "master" or "ping" followed by an actor number; the tests search for
    /// these exact strings.
    /// </summary>
    public readonly List<string> Seen = new();
    public void OnPlayerLeftRoom(NetPlayer player) => Seen.Add("left " + player.ActorNumber);
    public void OnMasterClientSwitched(NetPlayer newMaster) => Seen.Add("master " + newMaster.ActorNumber);
    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        // Other property changes are left out, so a "ping" entry stands for one update that
        // carried a ping.
        if (changed.ContainsKey(PlayerProperties.Ping)) Seen.Add("ping " + player.ActorNumber);
    }

    /// <summary>
    /// Built inside the client's own world. It must be attached before the action under test, as
    /// earlier events are not recorded. Without DontDestroyOnLoad the list would stop growing at
    /// the next scene change.
    /// </summary>
    public static RoomEvents On(ScenarioClient c) => c.Read(() =>
    {
        var go = new GameObject(c.World, "room events");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<RoomEvents>();
    });
}

public class MatchManagerScenarios
{
    private static Scenario NewScenario() => new(TestYard.Register);

    /// <summary>
    /// A null click fails at once. The three steps give the join time to spawn the character and
    /// update the properties before the caller looks.
    /// </summary>
    private static void Join(Scenario s, ScenarioClient c, string button)
    {
        Assert.NotNull(c.Click(button));
        s.Step(3);
    }

    /// <summary>
    /// Reads the buttons' own flags, so it also answers while the menu is closed or a button is
    /// hidden.
    /// </summary>
    private static (bool One, bool Two, bool Three) Pressable(ScenarioClient c)
    {
        var hud = c.Hud!;
        return (hud.m_JoinTeam1Button!.Interactable, hud.m_JoinTeam2Button!.Interactable, hud.m_JoinTeam3Button!.Interactable);
    }

    [Fact]
    public void FreshClientIsSpectatorWithZeroKillsAndDeaths()
    {
        using var s = NewScenario();
        var (a, b) = (s.AddClient(), s.AddClient());
        s.EnterMatch(a, TestYard.Name, GameModes.TDM);
        s.EnterMatch(b, TestYard.Name, GameModes.TDM);
        // Lets the start properties of both clients reach both copies, since each client is
        // checked as seen by itself and by the other.
        s.Step(5);

        foreach (var viewer in new[] { a, b })
            foreach (var who in new[] { a, b })
            {
                var p = viewer.CopyOf(who)!;
                Assert.Equal(Teams.Spectators, p.CustomProperties[PlayerProperties.TeamName]);
                Assert.Equal(0, p.CustomProperties[PlayerProperties.Kills]);
                Assert.Equal(0, p.CustomProperties[PlayerProperties.Deaths]);
            }
        // A new client waits in the menu: no character, paused, and listed with the spectators on
        // both scoreboards.
        Assert.Null(b.Manager!.Player);
        Assert.True(b.Manager.isPaused);
        Assert.True(b.IsActive("MainMenuTab"));
        Assert.Equal(2, a.Hud!.m_TeamSpectatorsContent!.GetComponentsInChildren<r_PlayerListItem>().Length);
        Assert.Equal(2, b.Hud!.m_TeamSpectatorsContent!.GetComponentsInChildren<r_PlayerListItem>().Length);
        // Only the master reset the team scores; everyone reads them as 0.
        Assert.All(new[] { a, b }, c => Assert.Equal(0, c.RoomProp(RoomProperties.Team1Score)));
    }

    [Fact]
    public void TdmJoinButtonsLetOnlyTheSmallerTeamGrowAndNoneWhileDead()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 6);
        // Alternate so that both buttons were legal at each press: 3 in team 1, 2 in team 2.
        string[] order = ["JoinTeam1Button", "JoinTeam2Button", "JoinTeam1Button", "JoinTeam2Button", "JoinTeam1Button"];
        for (int i = 0; i < order.Length; i++)
        {
            Join(s, p[i], order[i]);
            Assert.NotNull(p[i].Manager!.Player);
        }
        var spectator = p[5];
        // The counts are read inside the client's world and are refreshed from its scoreboard, so
        // they lag behind the joins and have to be awaited.
        s.StepUntil(() => spectator.Read(() => RoomMultiplayerMenu.teamnumb1) == 3 && spectator.Read(() => RoomMultiplayerMenu.teamnumb2) == 2, "3 against 2 on the spectator's scoreboard");
        // Overwrites the third flag in the result, so this line makes no claim about the third
        // button, which TDM does not use.
        Assert.Equal((false, true, true), Pressable(spectator) with { Three = true });
        Assert.Equal("Team_1(3)", spectator.TextOf("JoinTeam1Button"));
        Assert.Equal("Team_2(2)", spectator.TextOf("JoinTeam2Button"));
        // Pressing the full team's button does nothing.
        spectator.Click("JoinTeam1Button");
        s.Step(3);
        Assert.Equal(Teams.Spectators, spectator.MyProp(PlayerProperties.TeamName));

        Join(s, spectator, "JoinTeam2Button");
        // A client that is playing with its menu closed does not refresh the team counts, so not
        // being paused is accepted in place of the number 3.
        s.StepUntil(() => p.All(c => c.Read(() => RoomMultiplayerMenu.teamnumb2) == 3 || !c.Manager!.isPaused), "3 against 3");
        var watcher = p[0];
        watcher.Tap(KeyCode.Tab); // open the menu, so the team lists are refreshed in "TDM"
        s.StepUntil(() => watcher.Read(() => RoomMultiplayerMenu.teamnumb2) == 3, "3 against 3 on a player's scoreboard");
        // At 3 against 3 a team-1 player may move to team 2 (not to its own team).
        Assert.Equal((false, true), (Pressable(watcher).One, Pressable(watcher).Two));

        // Dead: in a team without a character. No button is pressable.
        watcher.Do(() =>
        {
            // Stands in for a death without any damage: the character is removed while the team
            // property stays, and that combination is what disables the buttons.
            watcher.Net.Destroy(watcher.Manager!.Player!);
            watcher.Manager.Player = null;
        });
        s.Step(2);
        Assert.Equal((false, false), (Pressable(watcher).One, Pressable(watcher).Two));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DmThirdButtonFollowsTheRuleOnlineAndIsLeftAloneOffline(bool offline)
    {
        using var s = NewScenario();
        var a = s.AddClient(connect: !offline);
        s.EnterMatch(a, TestYard.Name, GameModes.DM, offline);
        var third = a.Hud!.m_JoinTeam3Button!;
        Assert.True(a.IsActive("JoinTeam3Button"));

        // Sets the flag against the rule. Online the manager has to put it back to true within two
        // steps; offline it must stay false, which shows that nobody writes it.
        third.Interactable = false;
        s.Step(2);
        Assert.Equal(!offline, third.Interactable);
        Assert.True(a.Hud.m_JoinTeam1Button!.Interactable);
        Assert.True(a.Hud.m_JoinTeam2Button!.Interactable);

        Join(s, a, "JoinTeam1Button");
        Assert.Equal(Teams.Team1Name, a.MyProp(PlayerProperties.TeamName));
        // After joining team 1 the expected value is true either way: by the rule online, and
        // because it is left alone offline.
        third.Interactable = true;
        s.Step(2);
        Assert.False(a.Hud.m_JoinTeam1Button.Interactable);
        Assert.True(a.Hud.m_JoinTeam2Button.Interactable);
        Assert.True(third.Interactable);
    }

    /// <summary>
    /// In Zombies, team 3 is announced as "battle" although the player property holds the team's
    /// real name, so the two are expected separately.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Zombies, "JoinTeam3Button", Teams.Team3Name, "battle")]
    [InlineData(GameModes.Zombies, "JoinTeam1Button", Teams.Team1Name, Teams.Team1Name)]
    [InlineData(GameModes.TDM, "JoinTeam2Button", Teams.Team2Name, Teams.Team2Name)]
    public void JoiningATeamSpawnsThereAndTellsTheKillFeed(string mode, string button, string team, string announced)
    {
        using var s = NewScenario();
        var a = s.AddClient();
        var b = s.AddClient();
        s.EnterMatch(a, TestYard.Name, mode);
        s.EnterMatch(b, TestYard.Name, mode);
        // Taken before the join, because the test expects exactly one more interstitial request
        // and not a fixed total.
        int interstitials = a.Read(() => GameAds.Service.InterstitialRequests);

        Join(s, a, button);

        var m = a.Manager!;
        Assert.Equal(interstitials + 1, a.Read(() => GameAds.Service.InterstitialRequests));
        Assert.Equal(team, a.MyProp(PlayerProperties.TeamName));
        Assert.Equal([announced], a.Find<KillFeedProbe>()!.Joined);
        Assert.False(m.isPaused);
        Assert.False(a.IsActive("MainMenuTab"));
        Assert.False(a.IsActive("Room Camera"));
        Assert.NotNull(m.Player);
        Assert.Equal(a.Net.NickName, m.Player!.Name);
        // Finds the slot by name and falls back to the third when neither of the first two
        // matches.
        var slot = m.team_1.teamName == team ? m.team_1 : m.team_2.teamName == team ? m.team_2 : m.team_3;
        // Compares positions exactly, which holds only while the character has not moved from its
        // spawn point.
        Assert.Contains(slot.spawnPoints, sp => sp.Position == m.Player.Transform.Position);
        // The other client has the character too, under the owner's view.
        int viewId = m.Player.GetComponent<NetView>()!.ViewId;
        // The view id is shared between clients, so b can look for the same character by the
        // owner's number.
        s.StepUntil(() => b.Net.GetView(viewId) is not null, "the character on the other client");
        Assert.False(a.Hud!.m_JoinTeam1Button!.Interactable && button == "JoinTeam1Button");
    }

    /// <summary>
    /// A living player changes team without a respawn: the character gets a "SwapTeams" message and
    /// stays the same object.
    /// </summary>
    [Fact]
    public void JoinWhileAliveSwapsTeamsThroughTheCharacter()
    {
        using var s = NewScenario();
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.TDM);
        Join(s, a, "JoinTeam1Button");
        var character = a.Manager!.Player!;

        // Called directly, since the join closed the menu and its buttons cannot be clicked.
        a.Do(() => a.Hud!.JoinTeam(TeamTitles.Team2));
        s.Step(2);

        Assert.Equal(Teams.Team2Name, a.MyProp(PlayerProperties.TeamName));
        Assert.Equal(["SwapTeams Team_2"], character.GetComponent<TestCharacter>()!.Messages);
        Assert.Same(character, a.Manager.Player);
    }

    [Fact]
    public void LeavingAsMasterWithTwoPlayersHandsTheRoleOverFirst()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        Assert.True(a.Net.IsMasterClient);
        // Attached to b, the one who stays, before a leaves; otherwise the handover could be
        // missed.
        var events = RoomEvents.On(b);
        int leaver = a.Actor;

        a.Click("LeaveRoomButton");
        s.StepUntil(() => events.Seen.Contains("left " + leaver), "b sees a leave");

        Assert.True(b.Net.IsMasterClient);
        // IndexOf gives -1 for a missing entry, which would count as earlier than the leave, so
        // the presence of the handover is checked first.
        int master = events.Seen.IndexOf("master " + b.Actor);
        Assert.True(master >= 0 && master < events.Seen.IndexOf("left " + leaver), string.Join(", ", events.Seen));
        // a is back in the online menu a second later, with the service's messages flowing again.
        s.StepUntil(() => a.SceneName == RoomMultiplayerMenu.OnlineMenuScene, "a in the menu", 180);
        Assert.True(a.Net.IsMessageQueueRunning);
        Assert.False(a.Net.InRoom);
    }

    [Fact]
    public void OfflineLeaveStopsTheMatchAtOnce()
    {
        using var s = NewScenario();
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, TestYard.Name, GameModes.DM, offline: true);
        var m = a.Manager!;
        a.Do(m.LeaveRoom);
        // No step has run since the call: leaving the room and freeing the pointer must happen
        // inside LeaveRoom. Only the scene change may take longer.
        Assert.True(m.isLeaving);
        Assert.False(a.Net.InRoom);
        Assert.False(a.World.Input.PointerLocked);
        s.StepUntil(() => a.SceneName == RoomMultiplayerMenu.OfflineMenuScene, "a in the single-player menu", 180);
    }

    [Fact]
    public void PingIsWrittenEveryFiveSecondsAndOnceAfterALongPause()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        var events = RoomEvents.On(b);
        int Pings() => events.Seen.Count(e => e == "ping " + a.Actor);

        s.StepSeconds(1f);
        int start = Pings();
        s.StepSeconds(20f);
        // 20 s at one write per 5 s gives 4, or 5 when the window happens to catch a write at both
        // ends.
        Assert.InRange(Pings() - start, 4, 5);
        Assert.IsType<int>(b.CopyOf(a)!.CustomProperties[PlayerProperties.Ping]);

        // The manager's frame work paused for 60 s (its object switched off): one write when it resumes, not twelve.
        var manager = a.Find<RoomMultiplayerMenu>()!;
        int before = Pings();
        // Stops the manager's updates while the rest of the world runs on, so the clock moves 60 s
        // without it.
        manager.Enabled = false;
        s.StepSeconds(60f);
        Assert.Equal(before, Pings());
        manager.Enabled = true;
        s.Step(3);
        Assert.Equal(before + 1, Pings());
        // The next write is due 5 s after the one at the resume: none may come after 4.5 s, and
        // one must have come after a further second. Missed intervals are not made up.
        s.StepSeconds(4.5f);
        Assert.Equal(before + 1, Pings());
        s.StepSeconds(1f);
        Assert.Equal(before + 2, Pings());
    }

    [Theory]
    [InlineData(GameModes.TDM, false)]
    [InlineData(GameModes.WaveSurvival, true)]
    public void MasterSwitchesTheWaveDirectorOffOutsideWaveSurvivalAlsoForLaterJoiners(string mode, bool stays)
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, mode, 2);
        s.Step(5);
        // Enters after the master has already switched the director off, so the state has to reach
        // a client that was absent at the time.
        var late = s.AddClient();
        s.EnterMatch(late, TestYard.Name, mode);
        s.Step(5);
        // The pattern is false both for a disabled director and for none at all, so either counts
        // as off.
        foreach (var c in p.Append(late))
            Assert.Equal(stays, c.Find<m_WaveManager>() is { Enabled: true });
    }

    [Fact]
    public void DisableWaveFromANonMasterIsIgnoredWithAWarningAndAFloodOfThemDoesNotFillTheLog()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.WaveSurvival, 2);
        var (master, other) = (p[0], p[1]);
        other.Do(() =>
        {
            // All 50 calls go out in one frame from a client that is not the master, so they fall
            // under the same limit on log lines.
            for (int i = 0; i < 50; i++) other.Manager!.GetComponent<NetView>()!.Rpc("DisableWave", CallTarget.Others);
        });
        s.StepUntil(() => master.Logged("not the master client, ignored"), "the refusal on the master");
        s.Step(5);
        Assert.True(master.Find<m_WaveManager>()!.Enabled);
        int lines = master.WarningLines.Count(l => l.Contains("\"DisableWave\"", StringComparison.Ordinal));
        // At least one line must tell of the refusal, and at most one second's allowance may be
        // written, since the calls arrive together.
        Assert.InRange(lines, 1, RemoteCalls.RefusalLinesPerSecond);
    }

    /// <summary>
    /// Menu, pause and pointer move together: an open menu means paused with a free pointer, a
    /// closed one means playing with the pointer locked.
    /// </summary>
    [Fact]
    public void TabTogglesTheMenuAndThePause()
    {
        using var s = NewScenario();
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.TDM);
        Join(s, a, "JoinTeam1Button");
        var m = a.Manager!;
        Assert.False(m.isPaused);
        Assert.True(a.World.Input.PointerLocked);
        Assert.True(a.IsActive("EnableHelper"));

        a.Tap(KeyCode.Tab);
        s.Step(2);
        Assert.True(m.isPaused);
        Assert.True(a.IsActive("MainMenuTab"));
        Assert.False(a.World.Input.PointerLocked);
        // The helper was active while playing; with the menu open the search no longer finds it.
        Assert.Null(a.FindObject("EnableHelper"));

        a.Tap(KeyCode.Tab);
        s.Step(2);
        Assert.False(m.isPaused);
        Assert.False(a.IsActive("MainMenuTab"));
    }
}
