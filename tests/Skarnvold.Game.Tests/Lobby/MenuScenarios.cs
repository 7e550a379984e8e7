/*
 * Plays through the online menu from its first frame to a loaded map: connecting, changing region,
 * listing and filtering rooms, joining by row or by quick play, and creating from the form. Each
 * test owns a Scenario, which holds the server and the clients and moves on in frames as it is
 * stepped, so a click is followed by a step and slower results are awaited with StepUntil.
 * OpenMenu brings a client to the room list; Press, TypeInto and CreateFromForm act on it from
 * there. Results are read through Ui, RowNames, widget texts, the log and the server's own room
 * names.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;
using Skarnvold.Server;

namespace Skarnvold.Game.Tests.Lobby;

/// <summary>
/// The online menu "Main" against the room server over the in-memory transport, driven by clicks
/// on its widgets as a player would.
/// </summary>
public class MenuScenarios
{
    /// <summary>A client that starts in the menu scene and waits until the room list shows.</summary>
    internal static ScenarioClient OpenMenu(Scenario s, string? name = null, bool waitForList = true)
    {
        // The client is added unconnected because the menu connects by itself once its scene is
        // loaded.
        var c = s.AddClient(name, connect: false);
        c.World.GetOrAddSystem<GuiSystem>();
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        // Tests of the connecting phase or of a refused connection pass waitForList false: this
        // wait would step past the first, and would not end for the second.
        if (waitForList) s.StepUntil(() => Ui(c)?.m_State == MenuState.Lobby && c.IsActive("LobbyPan"), $"{c} sees the room list");
        return c;
    }

    /// <summary>
    /// The controller is reached through a static instance, so it is read inside the client's own
    /// world; that lets a host and a guest each have a menu in one test. It can be null, which is
    /// why the wait in OpenMenu uses a null-conditional access.
    /// </summary>
    internal static r_MenuUIController? Ui(ScenarioClient c) => c.Read(() => r_MenuUIController.instance);

    internal static void TypeInto(Scenario s, ScenarioClient c, string field, string text)
    {
        // The field is emptied first so that the typed text replaces its content. Type takes no
        // field name, so the click before it decides where the text goes.
        var f = c.FindObject(field)!.GetComponent<InputField>()!;
        c.Do(() => f.Value = "");
        Assert.NotNull(c.Click(field));
        Assert.True(c.Read(() => c.Widgets.Type(text)), $"{field} takes the typing");
        s.Step();
    }

    internal static void Press(Scenario s, ScenarioClient c, string widget)
    {
        // A failed click stops the test here, at the widget's name, instead of in a later wait.
        // The step gives the menu a frame to react before the caller reads anything.
        Assert.NotNull(c.Click(widget));
        s.Step();
    }

    /// <summary>
    /// Keeps the order in which the rows are shown, which the sorting test depends on; tests that
    /// don't care about order sort the result themselves.
    /// </summary>
    internal static string[] RowNames(ScenarioClient c) => c.Read(() => Ui(c)!.Rows.Select(r => r.MyRoom!.Name).ToArray());

    /// <summary>Opens the form, sets mode and room name (and a password), and presses Create.</summary>
    internal static void CreateFromForm(Scenario s, ScenarioClient c, string roomName, ModeOptions mode, string password = "")
    {
        Press(s, c, "CreateRoomBtm");
        s.StepUntil(() => c.IsActive("CreateServerPan"), $"{c}'s creation form");
        Press(s, c, "ModeDropdown");
        // The mode items sit in a list that opens with the dropdown, so the dropdown has to be
        // pressed first.
        Press(s, c, "ModeItem_" + mode);
        // The name is typed without its mode, which the menu adds: "Vault" created as TDM is
        // listed as "Vault: TDM".
        TypeInto(s, c, "CRRoomNameText", roomName);
        if (password.Length > 0) TypeInto(s, c, "CRPassword", password);
        Press(s, c, "CRContinueBtn");
    }

    [Fact]
    public void AFreshProfileHoldsTheDefaultCharactersAndOnePlayAfterTheFirstFrame()
    {
        using var s = new Scenario();
        var c = OpenMenu(s, waitForList: false);
        // The defaults are written during the first frame, so one step has to pass before the
        // profile is read.
        s.Step();
        c.Do(() =>
        {
            // After the first frame.
            Assert.Equal("Swat__SpecialForce_03", m_PrefsHandler.GetString(ProfileKeys.Player1, null));
            Assert.Equal("_Terrorist_Brawn", m_PrefsHandler.GetString(ProfileKeys.Player2, null));
            Assert.Equal("Zombie_Walker", m_PrefsHandler.GetString(ProfileKeys.Player3, null));
            // NoDefault is the fallback, so a result of 1 shows that the mark was really stored.
            Assert.Equal(1, m_PrefsHandler.GetInt(ProfileKeys.DefaultCharacterMark(3, "Zombie_Walker"), m_PrefsHandler.NoDefault));
            Assert.Equal(1, m_PrefsHandler.GetInt(ProfileKeys.GamePlays, m_PrefsHandler.NoDefault));
            // Each stored default is a character the match can spawn.
            foreach (var (key, folder) in new[] { (ProfileKeys.Player1, Teams.Team1Folder), (ProfileKeys.Player2, Teams.Team2Folder), (ProfileKeys.Player3, Teams.Team3Folder) })
                Assert.True(c.World.Resources.Contains(folder + m_PrefsHandler.GetString(key, null)), key);
        });
        s.Step();
        Assert.Equal("Plays: 1", c.Read(() => Ui(c)!.PlaysTxt!.Value));
    }

    [Fact]
    public void ConnectsOnItsOwnShowsConnectingThenTheListAfterASecondInTheLobby()
    {
        using var s = new Scenario();
        var c = OpenMenu(s, waitForList: false);
        s.Step();
        // The connecting message is drawn as a GUI box, not as a widget, so it is looked for among
        // the drawn items instead of with IsActive.
        Assert.Contains(c.GuiPasses.SelectMany(p => p.Items), i => i.Kind == GuiItemKind.Box && i.Text == "Connecting...");
        Assert.True(c.IsActive("MenuPan"));
        s.StepUntil(() => c.Logged("Joined master server"), "the lobby");
        // The second in the lobby is measured in frames from the log line to the list. The range
        // of 55 to 70 leaves room around 60 frames for the frame in which each event is noticed.
        int joined = s.Frames;
        s.StepUntil(() => c.IsActive("LobbyPan"), "the room list");
        Assert.InRange(s.Frames - joined, 55, 70);
        Assert.False(c.IsActive("MenuPan"));
        Assert.DoesNotContain(c.GuiPasses.SelectMany(p => p.Items), i => i.Kind == GuiItemKind.Box && i.Text == "Connecting...");
        Assert.Equal("Connected Region: eu", c.TextOf("serverRegionConnected"));
        Assert.Equal("Rooms : 0", c.TextOf("RoomsCountTxt"));
    }

    [Fact]
    public void ChoosingEuWhileInAnotherRegionReconnectsToCodeZeroAndListsThatRegionsRooms()
    {
        using var s = new Scenario();
        var us = s.AddClient("us-host", connect: false);
        // This host connects straight to "us" without a menu, and the next one takes the harness's
        // default connection, so that each region holds one room before the menu client arrives.
        Assert.True(us.Net.ConnectToRegion("us", MatchRooms.GameVersion));
        s.StepUntil(() => us.Net.InLobby, "the us host in its lobby");
        us.Net.CreateRoom("Yankee: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        var eu = s.AddClient("eu-host");
        eu.Net.CreateRoom("Europa: TDM", MatchRooms.OnlineRoom("Foundry", GameModes.TDM, 30, 10, 2));
        s.StepUntil(() => us.Net.InRoom && eu.Net.InRoom, "both rooms made");

        var c = OpenMenu(s);
        // The exact sequence is compared, so a room leaking in from the other region would keep
        // this wait from ending.
        s.StepUntil(() => RowNames(c).SequenceEqual(["Europa: TDM"]), "the eu room listed");
        Press(s, c, "ChangeServerBtn");
        s.StepUntil(() => c.IsActive("MenuPan"), "the connect panel");
        // The change-server button waits for the player's choice rather than reconnecting on its own.
        s.Step(120);
        Assert.Equal(ConnectionState.Disconnected, c.Net.ConnectionState);
        Press(s, c, LobbySection.RegionButtonName("us"));
        s.StepUntil(() => RowNames(c).SequenceEqual(["Yankee: TDM"]) && c.IsActive("LobbyPan"), "only the us room listed");
        Assert.Equal("Connected Region: us", c.TextOf("serverRegionConnected"));

        // Remembers how long the log is before the press. The client has already connected twice
        // by now, and those earlier lines would otherwise match the search below.
        int lines = c.LogLines.Count();
        Press(s, c, LobbySection.LobbyRegionButtonName("eu"));
        s.StepUntil(() => c.Net.InLobby && c.Net.CurrentRegion == "eu", "back in the eu lobby");
        var after = c.LogLines.Skip(lines).ToList();
        int left = after.FindIndex(l => l.StartsWith("disconnected from the room service", StringComparison.Ordinal));
        int connecting = after.FindIndex(l => l.StartsWith("connecting to", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Requiring left to be at least 0 and connecting to
        // be greater therefore also fails when either line is absent: 3 and -1 fails, 3 and 5
        // passes.
        Assert.True(left >= 0 && connecting > left, "disconnects before it connects again:\n" + string.Join("\n", after));
        Assert.Equal(0, RegionMap.CodeOf(c.Net.CurrentRegion));
        s.StepUntil(() => RowNames(c).SequenceEqual(["Europa: TDM"]) && c.IsActive("LobbyPan"), "the eu room again");
        // The server's own view confirms that switching regions changed what the client sees and
        // left both rooms where they were made.
        Assert.Equal(["Europa: TDM"], s.Server.RoomNamesIn("eu"));
        Assert.Equal(["Yankee: TDM"], s.Server.RoomNamesIn("us"));
        Assert.Contains(" ms", c.TextOf(LobbySection.LobbyRegionButtonName("eu")));
    }

    [Fact]
    public void TheLastRegionPressedWinsWhenTwoArePressedInARow()
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        Press(s, c, LobbySection.LobbyRegionButtonName("us"));
        // This press comes one frame after the one before, so the menu has to handle a new choice
        // without first having settled in "us".
        Press(s, c, LobbySection.LobbyRegionButtonName("asia"));
        s.StepUntil(() => c.Net.InLobby && c.Net.CurrentRegion == "asia", "the asia lobby");
        // Waits on after the lobby is reached, so that a leftover switch to "us" would have time
        // to show before the region is checked again.
        s.Step(120);
        Assert.Equal("asia", c.Net.CurrentRegion);
        Assert.True(c.Net.InLobby);
        Assert.DoesNotContain(c.LogLines, l => l.Contains("connect called while", StringComparison.Ordinal));
    }

    [Fact]
    public void JoiningARoyaleRoomByItsRowFadesASecondThenLoadsRoyaleWithNoCallLost()
    {
        using var s = new Scenario();
        var host = s.AddClient("host");
        s.EnterMatch(host, "Royale", GameModes.TDM);
        var c = OpenMenu(s);
        string room = MatchRooms.OnlineRoomName("Quick Royale", GameModes.TDM);
        s.StepUntil(() => RowNames(c).Contains(room), "the host's room listed");
        var row = c.FindObject(r_MenuServerListItem.RowName(room))!;
        Assert.Equal("Map: Royale", row.Transform.Find("MapName")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("TDM", row.Transform.Find("ModeText")!.GameObject.GetComponent<Text>()!.Value);
        // One of ten: the host is the only player in the room so far. Just the end of the label is
        // compared.
        Assert.EndsWith("1/10", row.Transform.Find("Players")!.GameObject.GetComponent<Text>()!.Value);
        Assert.False(row.Transform.Find("Lock")!.GameObject.ActiveSelf);

        Press(s, c, r_MenuServerListItem.RowName(room));
        s.StepUntil(() => c.Net.InRoom, "in the room");
        // The frame of the join is the starting point for the check on how long the fade holds
        // back the map.
        int joined = s.Frames;
        // The host greets the newcomer at once; the call waits in the held queue through the load.
        host.Do(() => host.Manager!.GetComponent<NetView>()!.Rpc("RPCSetAllowedWeapons", CallTarget.Others, "[WEP07]"));
        s.StepUntil(() => c.Read(() => ConnectMenu.instance?.fadeValue) == 1f, "the fade to black");
        // At full black the client must still be in the menu scene, which shows that the fade
        // finishes before the map is loaded.
        Assert.Equal(MainMenuScene.Name, c.SceneName);
        s.StepUntil(() => c.SceneName == "Royale" && c.Manager is not null, "the Royale map");
        // Only a lower bound is set: a slow load passes, while a fade cut short does not.
        Assert.True(s.Frames - joined >= 59, $"the map loaded {s.Frames - joined} frames after the join");
        Assert.True(c.Logged("Loading complete:Royale"));
        // The line names the room joined, not the creation form's suggested name.
        Assert.True(c.Logged("Joined room: " + room), "the join line names " + room);
        s.StepUntil(() => c.Read(() => RoomMultiplayerMenu.AllowedWeapons) == "[WEP07]", "the host's call delivered in the map");
        // The queue is held during the load and has to run again afterwards, or later calls from
        // the host would stay undelivered.
        Assert.True(c.Net.IsMessageQueueRunning);

        // Back from the match: the room list at once, no connect panel on the way.
        c.Do(() => c.Manager!.LeaveRoom());
        s.StepUntil(() => c.SceneName == MainMenuScene.Name, "the menu again");
        // Read as soon as the menu scene is seen, with no further step, so that a connect panel
        // shown for just a few frames would be caught.
        Assert.True(c.IsActive("LobbyPan"));
        Assert.False(c.IsActive("MenuPan"));
        s.StepUntil(() => RowNames(c).Contains(room), "the room listed again");
        Assert.True(c.IsActive("LobbyPan"));
    }

    [Fact]
    public void LeavingAnOfflineMatchOpensTheMenuOnlineAgain()
    {
        using var s = new Scenario();
        var c = s.AddClient(connect: false);
        s.EnterMatch(c, "Royale", GameModes.DM, offline: true);
        Assert.True(c.Net.OfflineMode);
        c.Do(() => c.Manager!.LeaveRoom());
        s.StepUntil(() => c.SceneName == SinglePlayerScene.Name, "the single-player menu after the offline match");
        s.Step(2);
        // The way back goes through the single-player menu, because an offline match returns there
        // and not to the online menu.
        Assert.NotNull(c.Click("BackButton"));
        s.StepUntil(() => c.SceneName == MainMenuScene.Name, "the online menu from the single-player menu");
        // Offline mode is checked after this wait, since the menu must have left it to show the
        // online room list.
        s.StepUntil(() => c.Net.InLobby && c.IsActive("LobbyPan"), "the online room list");
        Assert.False(c.Net.OfflineMode);
    }

    [Fact]
    public void TheWaveSurvivalFormHidesTheKillRowShowsSurvivalListsAndCreatesWithoutAKillTarget()
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        var lists = MenuLists.Shipped;
        Press(s, c, "CreateRoomBtm");
        Press(s, c, "ModeDropdown");
        Assert.True(c.IsActive("ModeList"));
        Press(s, c, "ModeItem_" + ModeOptions.Wave_Survival);
        Assert.False(c.IsActive("ModeList"));
        Assert.Equal("Wave Survival", c.TextOf("ModeDropdown"));
        Assert.False(c.IsActive("KillsRow"));
        // The entries in Defaults are indexes into the lists, not counts. Wave Survival takes its
        // own pair of defaults, PlayerWAVE and BotsWAVE, and looks them up in the survival lists.
        Assert.Equal(lists.MaxPlayersSurvival[lists.Defaults.PlayerWAVE].ToString(), c.TextOf("PlayersText"));
        Assert.Equal(lists.MaxBotsSurvival[lists.Defaults.BotsWAVE].ToString(), c.TextOf("BotsText"));

        TypeInto(s, c, "CRRoomNameText", "Holdout");
        Press(s, c, "CRContinueBtn");
        s.StepUntil(() => c.Net.InRoom, "in the new room");
        // The form joins the typed name and the mode's display name, so "Holdout" becomes
        // "Holdout: Wave Survival".
        Assert.Equal("Holdout: Wave Survival", c.Room!.Name);
        Assert.Equal(RoomProperties.WaveRoundKills, c.RoomProp(RoomProperties.RoundKills));
        // The number is spelled out beside the constant, so changing the constant alone makes this
        // test fail.
        Assert.Equal(9999999, c.RoomProp(RoomProperties.RoundKills));
        // The cast matters: the property holds a byte, and an int of the same value would not
        // compare equal to it. A list entry such as 300 would not fit, and MenuLists reports it as
        // a problem.
        Assert.Equal((byte)lists.MaxBotsSurvival[lists.Defaults.BotsWAVE], c.RoomProp(RoomProperties.MaxZombies));
        Assert.Equal(lists.MaxPlayersSurvival[lists.Defaults.PlayerWAVE], c.Room.MaxPlayers);
        Assert.Equal(WeaponCodes.AllLobbyCodes(), c.RoomProp(RoomProperties.WeaponsAllowed));
        Assert.Equal(1, c.RoomProp(RoomProperties.Version));
        // The creator's nickname carries its rank.
        Assert.EndsWith(" [1]", c.Net.NickName);
    }

    /// <summary>
    /// On the list 10, 20, 30, left from index 0 wraps to index 2 and shows 30, and right from
    /// index 2 wraps to index 0 and shows 10. Right from index 0 is the plain move to 20.
    /// </summary>
    [Theory]
    [InlineData("ChangeKillsLeftBtn", 0, "30")]
    [InlineData("ChangeKillsRightBtn", 2, "10")]
    [InlineData("ChangeKillsRightBtn", 0, "20")]
    public void TheKillSelectorWrapsAroundItsList(string button, int start, string shown)
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        Press(s, c, "CreateRoomBtm");
        Press(s, c, "ModeDropdown");
        Press(s, c, "ModeItem_" + ModeOptions.TDM);
        c.Do(() =>
        {
            // The list and position are set directly so that the expected texts don't depend on
            // the shipped lists. KillsToWin holds an index, not a number of kills.
            var ui = Ui(c)!;
            ui.MaxKills = [10, 20, 30];
            ui.KillsToWin = start;
        });
        Press(s, c, button);
        Assert.Equal(shown, c.TextOf("KillsText"));
    }

    [Fact]
    public void ZombiesShowsTheNormalBotCountButCreatesWithTheSurvivalListsEntry()
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        var lists = MenuLists.Shipped;
        Press(s, c, "CreateRoomBtm");
        Press(s, c, "ModeDropdown");
        Press(s, c, "ModeItem_" + ModeOptions.Zombies);
        Press(s, c, "ChangeBotsRightBtn");
        // One press to the right moves one past the default index. That same index is read from
        // the normal list for the text on the form and from the survival list for the created
        // room.
        int bots = lists.Defaults.BotsTDM + 1;
        Assert.Equal(lists.MaxBotsNormal[bots].ToString(), c.TextOf("BotsText"));
        Assert.True(c.IsActive("KillsRow"));
        TypeInto(s, c, "CRRoomNameText", "Graveyard");
        Press(s, c, "CRContinueBtn");
        s.StepUntil(() => c.Net.InRoom, "in the zombie room");
        Assert.Equal((byte)lists.MaxBotsSurvival[bots], c.RoomProp(RoomProperties.MaxZombies));
        // Guards the check above: if both lists held the same number at this index, it could not
        // tell which of them was used.
        Assert.NotEqual(lists.MaxBotsNormal[bots], lists.MaxBotsSurvival[bots]);
        // Zombies keeps its kill row, so unlike Wave Survival it gets a real kill target, taken at
        // the DM default.
        Assert.Equal(lists.MaxKills[lists.Defaults.KillsDM], c.RoomProp(RoomProperties.RoundKills));
    }

    [Fact]
    public void APasswordRoomIsRefusedWithAWrongPasswordAndJoinedWithTheRightOne()
    {
        using var s = new Scenario();
        var host = OpenMenu(s, "host");
        CreateFromForm(s, host, "Vault", ModeOptions.TDM, password: "hunter2");
        // The host's own map is loaded first, so the guest later finds a room with one player in
        // it.
        s.StepUntil(() => host.SceneName == "Royale" && host.Manager is not null, "the host in its map");

        var c = OpenMenu(s, "guest");
        string room = "Vault: TDM";
        s.StepUntil(() => RowNames(c).Contains(room), "the locked room listed");
        // The icon object is kept so that it can be read again after the refused attempt.
        var lockIcon = c.FindObject(r_MenuServerListItem.RowName(room))!.Transform.Find("Lock")!.GameObject;
        Assert.True(lockIcon.ActiveSelf);

        // The password is typed before the row is pressed, because pressing the row is what starts
        // the join.
        TypeInto(s, c, "PasswordInput", "hunter3");
        Press(s, c, r_MenuServerListItem.RowName(room));
        s.StepUntil(() => c.TextOf("RoomNotice") == "Wrong password", "the refusal notice");
        Assert.True(c.Logged("Failed on connecting to room"));
        Assert.False(c.Net.InRoom);
        Assert.Equal(MainMenuScene.Name, c.SceneName);
        Assert.True(lockIcon.ActiveSelf);
        // A refused join must leave the screen clear, because the fade belongs to a join that
        // succeeded and ends in loading the map.
        Assert.Equal(0f, c.Read(() => ConnectMenu.instance!.fadeValue));

        // The second attempt waits until the client is in the lobby again, so that it starts from
        // the same state as the first.
        s.StepUntil(() => c.Net.InLobby, "back in the lobby");
        TypeInto(s, c, "PasswordInput", "hunter2");
        Press(s, c, r_MenuServerListItem.RowName(room));
        s.StepUntil(() => c.SceneName == "Royale" && c.Manager is not null, "the guest in the map");
        Assert.Equal(2, c.Room!.PlayerCount);
        // The lobby never carried the password, nor does the room.
        Assert.Null(c.RoomProp(RoomProperties.Password));
    }

    [Fact]
    public void TypingInTheSearchShowsEveryRoomAndRefreshFiltersByNameIgnoringCase()
    {
        using var s = new Scenario();
        // Two names contain "alp" in different casing and one does not, so the upper-case search
        // text checks both the match and the ignored case.
        foreach (var name in new[] { "Alpha: TDM", "Beta: DM", "alpine: DM" })
        {
            var h = s.AddClient();
            h.Net.CreateRoom(name, MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        }
        var c = OpenMenu(s);
        s.StepUntil(() => RowNames(c).Length == 3, "three rooms");
        TypeInto(s, c, "SearchRoomInput", "ALP");
        // Typing alone must not filter; the search text takes effect when the refresh button is
        // pressed.
        Assert.Equal(3, RowNames(c).Length);
        Press(s, c, "RefreshServersButton");
        // Sorted here because the three rooms have equal player counts, so their order in the list
        // is not what is being tested.
        Assert.Equal(["Alpha: TDM", "alpine: DM"], RowNames(c).Order().ToArray());
        // The next periodic rebuild is unfiltered again.
        s.StepUntil(() => RowNames(c).Length == 3 && c.Logged("Servers Refreshed From Connect()"), "the rebuilt list");
    }

    [Fact]
    public void ARoomMadeOrEmptiedWhileTheListShowsGetsOrLosesItsRowBeforeTheNextRebuild()
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        // Starting just after a periodic rebuild leaves almost a full period in which the room can
        // appear and vanish.
        s.StepUntil(() => c.Logged("Servers Refreshed From Connect()"), "a first periodic rebuild");
        // The count taken here must be unchanged at the end. A rebuild in between would raise it,
        // and the rows could then have been updated by the routine.
        int rebuilds = c.LogLines.Count(l => l == "Servers Refreshed From Connect()");
        var h = s.AddClient();
        h.Net.CreateRoom("Fresh: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        s.StepUntil(() => RowNames(c).SequenceEqual(["Fresh: TDM"]), "the new room's row");
        Assert.Equal("Rooms : 1", c.TextOf("RoomsCountTxt"));
        h.Net.LeaveRoom();
        s.StepUntil(() => RowNames(c).Length == 0, "the row gone with its room");
        // Both within one rebuild period: the list followed the service, not the 3 s routine.
        Assert.Equal(rebuilds, c.LogLines.Count(l => l == "Servers Refreshed From Connect()"));
    }

    [Fact]
    public void RowsAreSortedByPlayerCountFullestFirst()
    {
        using var s = new Scenario();
        var lone = s.AddClient();
        // The emptier room is made first, so an order by creation would put it on top and fail the
        // test.
        lone.Net.CreateRoom("Lonely: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        var a = s.AddClient();
        a.Net.CreateRoom("Busy: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        s.StepUntil(() => a.Net.InRoom && lone.Net.InRoom, "two rooms");
        var b = s.AddClient();
        b.Net.JoinRoom("Busy: TDM");
        s.StepUntil(() => b.Net.InRoom, "a second player in Busy");
        var c = OpenMenu(s);
        s.StepUntil(() => RowNames(c).Length == 2, "both rooms listed");
        Assert.Equal(["Busy: TDM", "Lonely: TDM"], RowNames(c));
        // Two players in Busy and one in Lonely make three; the client looking at the menu is in
        // no room and is not counted.
        Assert.Equal("Players : 3", c.TextOf("PlayersCountTxt"));
        Assert.Equal("Rooms : 2", c.TextOf("RoomsCountTxt"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyRoomNameCreatesNothing(string name)
    {
        using var s = new Scenario();
        var c = OpenMenu(s);
        Press(s, c, "CreateRoomBtm");
        var field = c.FindObject("CRRoomNameText")!.GetComponent<InputField>()!;
        // The value is set directly because TypeInto asserts that typing was accepted, which is
        // not the point for an empty text.
        c.Do(() => field.Value = name);
        Press(s, c, "CRContinueBtn");
        // Gives a creation request that should not have been sent time to reach the server before
        // the rooms are counted.
        s.Step(30);
        Assert.Equal(0, s.Server.RoomCount);
        Assert.True(c.Net.InLobby);
        Assert.True(c.IsActive("CreateServerPan"));
    }

    [Fact]
    public void QuickPlayJoinsTheFullestOpenRoomOfTheModeOrCreatesOne()
    {
        using var s = new Scenario();
        var small = s.AddClient();
        small.Net.CreateRoom("Small: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        var big = s.AddClient();
        big.Net.CreateRoom("Big: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2));
        var other = s.AddClient();
        other.Net.CreateRoom("Crowd: DM", MatchRooms.OnlineRoom("Royale", GameModes.DM, 30, 10, 2));
        var locked = s.AddClient();
        locked.Net.CreateRoom("Locked: TDM", MatchRooms.OnlineRoom("Royale", GameModes.TDM, 30, 10, 2, password: "x"));
        s.StepUntil(() => s.Clients.All(x => x.Net.InRoom), "four rooms");
        // These joins leave Small with 1 player, Big with 2, and Crowd and Locked with 3 each. The
        // two fullest rooms are each ruled out by one condition, the mode or the password, so
        // choosing by player count alone would pick the wrong room.
        foreach (var room in new[] { "Big: TDM", "Crowd: DM", "Crowd: DM", "Locked: TDM", "Locked: TDM" })
        {
            var j = s.AddClient();
            j.Net.JoinRoom(room, room.StartsWith("Locked", StringComparison.Ordinal) ? "x" : null);
            s.StepUntil(() => j.Net.InRoom, $"{j} in {room}");
        }

        var c = OpenMenu(s, "quick");
        // Quick play goes by the mode selected in the menu, which starts as the shipped default.
        // The expected room is a TDM room, so the test rests on that starting value.
        Assert.Equal(GameModes.NameOf(Enum.Parse<ModeOptions>(MenuLists.Shipped.DefaultMode)), c.Read(() => Ui(c)!.m_GameMode));
        Press(s, c, "QuickPlayBtn");
        s.StepUntil(() => c.SceneName == "Royale" && c.Manager is not null, "the quick player in a map");
        Assert.Equal("Big: TDM", c.Room!.Name);

        // Nothing open in "GunGame": quick play makes a room with the form's defaults.
        var d = OpenMenu(s, "gunner");
        // The mode is chosen on the creation form, which is then left with CRLobbyServersBtn
        // without creating anything. The choice has to survive that for quick play to use it.
        Press(s, d, "CreateRoomBtm");
        Press(s, d, "ModeDropdown");
        Press(s, d, "ModeItem_" + ModeOptions.GunGame);
        Press(s, d, "CRLobbyServersBtn");
        Press(s, d, "QuickPlayBtn");
        s.StepUntil(() => d.Net.InRoom, "the new room");
        // Just the ending is compared, because no name was typed and the menu supplies the first
        // part.
        Assert.EndsWith(": GunGame", d.Room!.Name);
        Assert.Equal(GameModes.GunGame, d.RoomProp(RoomProperties.GameMode));
        Assert.Equal(MenuLists.Shipped.MaxPlayersNormal[MenuLists.Shipped.Defaults.PlayerTDM], d.Room.MaxPlayers);
    }

    [Fact]
    public void AServerOfAnotherVersionIsShownWithItsReasonAndNotAskedAgainEveryFrame()
    {
        // The server asks for a game version that the client does not have, so its connection is
        // refused.
        using var s = new Scenario(settings: new ServerSettings { LobbyPushInterval = 0, HealthInterval = 0, GameVersion = "9.9" });
        var c = OpenMenu(s, waitForList: false);
        s.StepUntil(() => c.TextOf("ConnectStatus")?.Contains("game version", StringComparison.Ordinal) == true, "the refusal on the connect panel");
        int attempts = c.LogLines.Count(l => l.StartsWith("connecting to", StringComparison.Ordinal));
        // Retrying each frame would add hundreds of log lines over this stretch, so the number of
        // attempts must stay exactly the same.
        s.Step(600);
        Assert.Equal(attempts, c.LogLines.Count(l => l.StartsWith("connecting to", StringComparison.Ordinal)));
        Assert.True(c.IsActive("MenuPan"));
    }
}
