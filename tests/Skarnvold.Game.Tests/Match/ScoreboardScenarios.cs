/*
 * Follows a player's row on another client's scoreboard while that player changes team, scores or
 * leaves. One client changes its own properties or room, and the viewer's HUD then creates, moves,
 * refills or destroys the matching r_PlayerListItem. RowOf finds that row, and ListOf and IsLast
 * tell where it hangs. Changes need steps to reach the viewer, so the tests wait with StepUntil,
 * and where the exact frame matters they go on by a single step.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

public class ScoreboardScenarios
{
    private static Scenario NewScenario() => new(TestYard.Register);

    /// <summary>
    /// Matches by actor number, because each client holds its own copy of a player. Inactive rows
    /// are searched too, since a row can sit in a hidden team list. Gives null until the row
    /// exists.
    /// </summary>
    private static r_PlayerListItem? RowOf(ScenarioClient viewer, ScenarioClient who)
        => viewer.FindAll<r_PlayerListItem>(includeInactive: true).FirstOrDefault(r => r.myPlayer?.ActorNumber == who.Actor);

    /// <summary>
    /// The row's parent is the list it stands in, so comparing the result with the HUD's content
    /// fields tells which list that is.
    /// </summary>
    private static RectTransform? ListOf(r_PlayerListItem row) => row.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// The last child is the bottom of the list. The row must already have a parent.
    /// </summary>
    private static bool IsLast(r_PlayerListItem row)
    {
        var parent = row.Transform.Parent!;
        return parent.GetChild(parent.ChildCount - 1) == row.Transform;
    }

    [Fact]
    public void DmRowIsCreatedInItsTeamListAndMovesToTheFreeForAllListAtTheNextFrame()
    {
        using var s = NewScenario();
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.DM);
        var hud = a.Hud!;
        Assert.True(hud.m_TeamFFAContent!.GameObject.ActiveSelf);
        Assert.False(hud.m_Team1ScoreContent!.GameObject.ActiveSelf);

        var b = s.AddClient();
        b.Do(() => b.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, Teams.Team2Name } }));
        QuickMatch.Begin(b.World, TestYard.Name, GameModes.DM, false);
        // b joins with its team already set (the join carries it); its manager's "Spectators" is overwritten at once.
        s.StepUntil(() => b.Manager is not null, "b's manager");
        b.Do(() => b.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, Teams.Team2Name } }));
        r_PlayerListItem? row = null;
        // The row is caught inside the condition, at the first step where it exists. One step more
        // would already have moved it out of the team list.
        s.StepUntil(() => (row = RowOf(a, b)) is not null, "b's row on a's scoreboard");
        var first = ListOf(row!);
        Assert.Same(hud.m_Team2ScoreContent, first);
        // Exactly one step: the move to the free-for-all list has to come with the next frame.
        s.Step(1);
        Assert.Same(hud.m_TeamFFAContent, ListOf(row!));
        Assert.True(IsLast(row!));
    }

    [Fact]
    public void TdmRowMovesToTheEndOfTheNewTeamsListThenToSpectators()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 3);
        var (a, b, viewer) = (p[0], p[1], p[2]);
        viewer.Click("ResumeButton"); // no character: the menu stays open, so the lists keep refreshing
        Assert.True(viewer.Manager!.isPaused);
        // b joins team 2 before a gets there, so a's row has another row to be placed after when
        // it moves.
        foreach (var (c, button) in new[] { (b, "JoinTeam2Button"), (a, "JoinTeam1Button") })
        {
            c.Click(button);
            s.Step(3);
        }
        var hud = viewer.Hud!;
        s.StepUntil(() => RowOf(viewer, a) is { } r && ListOf(r) == hud.m_Team1ScoreContent && RowOf(viewer, b) is { } rb && ListOf(rb) == hud.m_Team2ScoreContent, "a in team 1, b in team 2");

        a.Do(() => a.Hud!.JoinTeam(TeamTitles.Team2));
        s.StepUntil(() => ListOf(RowOf(viewer, a)!) == hud.m_Team2ScoreContent, "a's row in the team-2 list");
        var row = RowOf(viewer, a)!;
        Assert.True(IsLast(row));
        Assert.Equal(Teams.Team2Name, hud.m_Players.Single(x => x.pl.ActorNumber == a.Actor).LastTeam);
        // Both a and b are in team 2 by now.
        Assert.Equal(2, viewer.Read(() => RoomMultiplayerMenu.teamnumb2));

        // Writing the property directly has to move the row just as joining through the HUD did.
        a.Do(() => a.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, Teams.Spectators } }));
        s.StepUntil(() => ListOf(RowOf(viewer, a)!) == hud.m_TeamSpectatorsContent, "a's row in the spectators list");
        Assert.True(IsLast(RowOf(viewer, a)!));
    }

    [Fact]
    public void TeamNamesThatContainOneAnotherPickTeamOneFirst()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (a, viewer) = (p[0], p[1]);
        s.StepUntil(() => RowOf(viewer, a) is not null, "a's row");
        var m = viewer.Manager!;
        var hud = viewer.Hud!;
        // A name that contains both team 2's and team 1's names: team 1 is tested first.
        viewer.Do(() =>
        {
            m.team_1.teamName = "Red";
            m.team_2.teamName = "Red Wolves";
        });
        a.Do(() => a.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.TeamName, "Red Wolves" } }));
        // Waits for the placement to happen, not for the list it should end in, so a wrong list
        // fails in the assert below.
        s.StepUntil(() => hud.m_Players.Single(x => x.pl.ActorNumber == a.Actor).LastTeam == "Red Wolves", "the row re-placed");
        // "Red Wolves" is exactly team 2's name, but it also contains "Red", so the test for team
        // 1 takes it first.
        Assert.Same(hud.m_Team1ScoreContent, ListOf(RowOf(viewer, a)!));
    }

    [Fact]
    public void RowOfALeavingPlayerGoesAtTheNextPhysicsStepAndTheCountDrops()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        b.Click("JoinTeam1Button");
        s.StepUntil(() => a.Read(() => RoomMultiplayerMenu.teamnumb1) == 1, "b counted in team 1 on a");
        Assert.Equal("Team_1(1)", a.TextOf("JoinTeam1Button"));
        var row = RowOf(a, b)!;
        Assert.Contains("Kills : 0", row.m_KillsText!.Value);
        Assert.Equal("Deaths : 0", row.m_DeathsText!.Value);
        Assert.StartsWith("Ping : ", row.m_PingText!.Value);
        Assert.Equal(b.Net.NickName, row.m_PlayerNameText!.Value);

        b.Do(() => b.Net.LeaveRoom());
        // A destroyed row counts as false while the C# reference lives on, which is why its
        // myPlayer can still be read below.
        s.StepUntil(() => !row, "b's row destroyed");
        Assert.DoesNotContain(a.Hud!.m_Players, x => x.pl.ActorNumber == row.myPlayer!.ActorNumber);
        // The count is taken one step after the row has gone.
        s.Step(1);
        Assert.Equal(0, a.Read(() => RoomMultiplayerMenu.teamnumb1));
        Assert.Equal("Team_1(0)", a.TextOf("JoinTeam1Button"));
    }

    [Fact]
    public void RowKeepsOldTextsForMissingPropertiesAndNamesAnAnonymousPlayer()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        s.StepUntil(() => RowOf(a, b) is { } r && r.m_DeathsText!.Value.Length > 0, "b's row filled in");
        var row = RowOf(a, b)!;
        // Setting a property to null removes its key, which the wait below confirms on a's copy of
        // b.
        b.Do(() => b.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Deaths, null } }));
        s.StepUntil(() => !a.CopyOf(b)!.CustomProperties.ContainsKey(PlayerProperties.Deaths), "b's deaths removed");
        // Gives the row a refresh without the property; the old text has to survive it.
        s.Step(1);
        Assert.Equal("Deaths : 0", row.m_DeathsText!.Value);

        // A row whose player has no nickname.
        var anonymous = a.Read(() =>
        {
            // This row is made by hand and is not in m_Players, so it needs its player assigned
            // below before it can show a name.
            var go = a.World.Instantiate(a.Hud!.m_TeamContentItem!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, a.Hud.m_TeamSpectatorsContent!.Transform);
            return go.GetComponent<r_PlayerListItem>()!;
        });
        anonymous.myPlayer = a.Net.LocalPlayer;
        string nick = a.Net.NickName;
        a.Net.NickName = "";
        s.Step(1);
        Assert.Equal(r_PlayerListItem.NoName, anonymous.m_PlayerNameText!.Value);
        a.Net.NickName = nick;
    }

    [Fact]
    public void DmRanksPlayersByKillsAndShowsTheLeaderAndTheOwnScore()
    {
        using var s = NewScenario();
        var p = s.Match(TestYard.Name, GameModes.DM, 3);
        // The kills rank the second client first, then the third, then the first, so the result
        // can't be mistaken for the order of joining.
        int[] kills = [1, 3, 2];
        for (int i = 0; i < 3; i++)
        {
            var c = p[i];
            // Copied because a lambda would capture the loop variable i itself, which changes with
            // each pass.
            int k = kills[i];
            c.Do(() => c.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, k } }));
        }
        var viewer = p[0];
        s.StepUntil(() => viewer.Manager!.allPlayers.Select(x => x.ActorNumber).SequenceEqual(new[] { p[1].Actor, p[2].Actor, p[0].Actor }), "ranked by kills");
        s.Step(1);
        Assert.Equal(p[1].Net.NickName, viewer.Manager!.leadingPlayer);
        Assert.Equal("Leading Player : " + p[1].Net.NickName, viewer.Hud!.m_LeadingPlayerText!.Value);
        // The viewer is the first client, with 1 kill, while the leader shown above has 3.
        Assert.Equal("Score:  (1/30)", viewer.Hud.m_Team3ScoreText!.Value);
        Assert.True(viewer.IsActive("Team3ScorePanel"));
        Assert.False(viewer.IsActive("Team1ScorePanel"));
    }
}
