/*
 * Runs simulated clients through the menus that lead to offline missions, and checks the mission
 * list itself as plain data. The menu tests build a Scenario, get a client into a menu, then
 * alternate input with steps, because scene changes and widget updates are asserted only after
 * frames have run. Button state goes through Shown, which folds several widget flags into one
 * word, and the two quitting tests share AsksThenQuits. CampaignTests needs no client: it reads
 * MissionCatalog.All and relies on the list's order, since index 0 is the starting mission and
 * neighbours are compared.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Bots;
using Skarnvold.Game.Content.Menu;
using Skarnvold.Game.Content.Missions;
using Skarnvold.Game.Lobby;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Lobby;

/// <summary>The single-player menu "MainSP", its mission buttons and the shipped campaign.</summary>
public class SinglePlayerScenarios
{
    /// <summary>
    /// Loads the main menu directly on an unconnected client and steps twice before clicking the
    /// tab. Click returns null when the press does not land, so the NotNull check catches a missing
    /// or covered tab at once instead of letting the wait for the scene run out. The caller gets
    /// the client two frames into the new scene.
    /// </summary>
    private static ScenarioClient OpenSinglePlayer(Scenario s)
    {
        var c = s.AddClient(connect: false);
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        s.Step(2);
        Assert.NotNull(c.Click(MenuContext.TabName("Single player")));
        s.StepUntil(() => c.SceneName == SinglePlayerScene.Name, "the single-player menu");
        s.Step(2);
        return c;
    }

    /// <summary>
    /// An id with no button in the current scene ends in a null reference here, not in a readable
    /// assertion, so call this only while the single-player menu is loaded.
    /// </summary>
    private static CreateRoomOffline Button(ScenarioClient c, string id)
        => c.FindObject(SinglePlayerScene.ButtonName(id))!.GetComponent<CreateRoomOffline>()!;

    /// <summary>Locked, open or completed, as the button shows it.</summary>
    private static string Shown(ScenarioClient c, string id)
    {
        var b = Button(c, id);
        bool lockShown = b.lockIcon!.ActiveSelf, doneShown = b.completedIcon!.ActiveSelf, pressable = b.GetComponent<Button>()!.Interactable;
        // Depends on child order: the details object must stay the first child of the mission
        // button.
        bool details = b.Transform.GetChild(0).GameObject.ActiveSelf;
        var color = b.GetComponent<Image>()!.Color;
        bool lookLocked = color == SinglePlayerScene.Locked, lookOpen = color == SinglePlayerScene.Open;
        // All six flags must agree before a state gets its name. A button that shows its lock but
        // can still be pressed matches no row and returns the "mixed" text, so the failing Equal
        // prints the flags. Only the completed row leaves the details flag open.
        return (lockShown, doneShown, pressable, details, lookLocked, lookOpen) switch
        {
            (true, false, false, false, true, false) => "locked",
            (false, false, true, true, false, true) => "open",
            (false, true, true, _, false, true) => "completed",
            _ => $"mixed lock={lockShown} done={doneShown} pressable={pressable} details={details} colour={color}",
        };
    }

    [Fact]
    public void AFreshProfileOpensOnlyTheFirstMissionAndBackLeadsToTheOnlineMenu()
    {
        using var s = new Scenario();
        var c = OpenSinglePlayer(s);
        var all = MissionCatalog.All;
        Assert.Equal("open", Shown(c, all[0].Id));
        Assert.All(all.Skip(1), m => Assert.Equal("locked", Shown(c, m.Id)));
        Assert.True(c.Net.OfflineMode);

        Assert.NotNull(c.Click("BackButton"));
        s.StepUntil(() => c.SceneName == MainMenuScene.Name, "the online menu");
        Assert.False(c.Net.OfflineMode);
    }

    [Fact]
    public void WinningAMissionMarksItCompletedAndOpensTheNextBackInTheSinglePlayerMenu()
    {
        using var s = new Scenario();
        var c = OpenSinglePlayer(s);
        var (first, second) = (MissionCatalog.All[0], MissionCatalog.All[1]);
        Assert.NotNull(c.Click(SinglePlayerScene.ButtonName(first.Id)));
        Assert.True(c.Logged("Offline Weapons Allowed (" + first.Weapons + ")"));
        // No step is taken between the click and this check, so the buttons must already be
        // disabled when the click is done, before the map has loaded.
        Assert.All(c.FindAll<Button>(), b => Assert.False(b.Interactable));
        s.StepUntil(() => c.SceneName == first.Map && c.Manager is not null, "the mission's map", 900);

        var room = c.Room!;
        Assert.StartsWith("Offline", room.Name);
        Assert.Equal(1, room.MaxPlayers);
        // Unboxing needs the exact stored type: the bot count must have been put in as a byte and
        // the kills as an int, or the cast throws before anything is compared. The last two values
        // tie the room to the mission played and to its successor.
        Assert.Equal((GameModes.DM, first.Map, first.Kills, first.Ai, (byte)first.Bots, first.Weapons, first.Id, second.Id),
            ((string?)room.CustomProperties[RoomProperties.GameMode], (string?)room.CustomProperties[RoomProperties.Map], (int)room.CustomProperties[RoomProperties.RoundKills]!,
             (string?)room.CustomProperties[RoomProperties.AIAllowed], (byte)room.CustomProperties[RoomProperties.MaxBots]!, (string?)room.CustomProperties[RoomProperties.WeaponsAllowed],
             (string?)room.CustomProperties[RoomProperties.MapUID], (string?)room.CustomProperties[RoomProperties.NextMapUID]));

        s.StepSeconds(0.5f);
        Assert.NotNull(c.Click("JoinTeam1Button"));
        s.StepUntil(() => c.Manager!.Player is not null, "the local character");
        // The win is forced by setting the player's kills to the mission's goal, so no bot has to
        // be fought. The client must already have joined a team and have its character.
        c.Do(() => c.Me.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, first.Kills } }));
        s.StepUntil(() => c.SceneName == SinglePlayerScene.Name, "back in the single-player menu", 900);
        s.Step(2);

        Assert.Equal("completed", Shown(c, first.Id));
        Assert.Equal("open", Shown(c, second.Id));
        Assert.All(MissionCatalog.All.Skip(2), m => Assert.Equal("locked", Shown(c, m.Id)));
        // Completion is stored under the mission id. The second mission's entry still reads false,
        // so its "open" look comes from the first mission's win and not from a completion of its
        // own.
        Assert.True(c.Read(() => m_PrefsHandler.GetBool(first.Id, m_PrefsHandler.NoDefault)));
        Assert.False(c.Read(() => m_PrefsHandler.GetBool(second.Id, m_PrefsHandler.NoDefault)));
    }

    [Fact]
    public void PressingALockedMissionMakesNoRoom()
    {
        using var s = new Scenario();
        var c = OpenSinglePlayer(s);
        // CreateRoom is called directly, past the button's Interactable flag, so the refusal has
        // to come from the method itself.
        c.Do(() => Button(c, MissionCatalog.All[1].Id).CreateRoom());
        s.Step(3);
        Assert.False(c.Net.InRoom);
        Assert.Equal(SinglePlayerScene.Name, c.SceneName);
    }

    [Fact]
    public void TheLoadingTextCountsDownEverySecondAndOnBelowZero()
    {
        using var s = new Scenario();
        var c = s.AddClient(connect: false);
        // The text is built inside Read so that it is created in the client's own world, and is
        // handed out to be polled between steps.
        var text = c.Read(() =>
        {
            var t = WidgetFactory.Text(WidgetFactory.Canvas(c.World, "loading"), "Count", "", new System.Numerics.Vector2(600, 40));
            t.GameObject.AddComponent<CountDown>().countdown = t;
            return t;
        });
        s.Step(2);
        Assert.Equal(CountDown.Prefix + "60", text.Value);
        // The extra 0.05 seconds keeps the reading clear of the tick's edge. About 61 seconds have
        // passed after the next step, and 60 - 61 gives the -1 expected below.
        s.StepSeconds(1.05f);
        Assert.Equal(CountDown.Prefix + "59", text.Value);
        s.StepSeconds(60f);
        Assert.Equal(CountDown.Prefix + "-1", text.Value);
    }

    [Fact]
    public void TheOpenSettingsPanelIsDrawnAndPressedOverTheMissionButtons()
    {
        using var s = new Scenario();
        var c = OpenSinglePlayer(s);
        Assert.NotNull(c.Click("SettingsButton"));
        s.Step(2);
        var panel = c.Widgets.Find(SettingsPanel.PanelName)!.ScreenRect;
        // Wherever the two meet, the pointer finds the panel's parts, not a mission.
        int shared = 0;
        // Samples a grid 16 units apart, starting 4 units inside the panel; a panel 100 wide is
        // probed in six columns, at offsets 4 to 84. The parent lookup also catches a hit on a
        // label or icon inside a mission button.
        for (float x = panel.X + 4; x < panel.XMax; x += 16)
            for (float y = panel.Y + 4; y < panel.YMax; y += 16)
            {
                var at = new System.Numerics.Vector2(x, y);
                var hit = c.Widgets.HitTest(at);
                Assert.NotNull(hit);
                Assert.Null(hit!.GetComponentInParent<CreateRoomOffline>());
                if (MissionCatalog.All.Any(m => c.Widgets.Find(SinglePlayerScene.ButtonName(m.Id))!.ScreenRect.Contains(at))) shared++;
            }
        Assert.True(shared > 0, "the panel no longer reaches the missions: the test shows nothing");
    }

    [Fact]
    public void LeavingTheOnlineMenuForTheSinglePlayerMenuDoesNotConnectAgainOnTheWay()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s);
        Assert.True(c.Net.IsConnected);
        // Counted before the click and compared afterwards, so lines logged while the menu was
        // opened do not matter. The five further steps below give a late attempt time to show up.
        int before = c.LogLines.Count(l => l.StartsWith("connecting to"));
        Assert.NotNull(c.Click(MenuContext.TabName("Single player")));
        s.StepUntil(() => c.SceneName == SinglePlayerScene.Name, "the single-player menu");
        s.Step(5);
        Assert.Equal(before, c.LogLines.Count(l => l.StartsWith("connecting to")));
        Assert.True(c.Net.OfflineMode);
    }

    /// <summary>
    /// Escape must peel off one layer per press: the dropdown list, then the panel, then the
    /// question. The check after the second press makes sure that closing the panel does not also
    /// bring up the prompt.
    /// </summary>
    [Fact]
    public void EscapeInTheSinglePlayerMenuClosesTheSettingsThenAsksBeforeQuitting()
    {
        using var s = new Scenario();
        var c = OpenSinglePlayer(s);
        Assert.NotNull(c.Click("SettingsButton"));
        s.Step(2);
        Assert.True(c.IsActive(SettingsPanel.PanelName));
        Assert.NotNull(c.Click("QualitySettingDropdown"));
        s.Step();
        Assert.True(c.IsActive("Dropdown List"));

        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.False(c.IsActive("Dropdown List"));
        Assert.True(c.IsActive(SettingsPanel.PanelName));

        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.False(c.IsActive(SettingsPanel.PanelName));
        Assert.False(c.IsActive(QuitPrompt.PromptName));

        AsksThenQuits(s, c, () => SinglePlayerScene.ButtonName(MissionCatalog.All[0].Id));
        // The click on the first mission behind the prompt must not have started a room.
        Assert.False(c.Net.InRoom);
    }

    [Fact]
    public void EscapeInTheOnlineMenuAsksBeforeQuitting()
    {
        using var s = new Scenario();
        var c = s.AddClient(connect: false);
        c.Do(() => c.World.Scenes.LoadNow(MainMenuScene.Name));
        s.Step(3);
        AsksThenQuits(s, c, () => MenuContext.TabName("Single player"));
        Assert.Equal(MainMenuScene.Name, c.SceneName);
    }

    /// <summary>Escape asks, a second Escape and "Stay" take the question back, and only "Quit" quits; the question covers the menu.</summary>
    private static void AsksThenQuits(Scenario s, ScenarioClient c, Func<string> behind)
    {
        // Expects a menu with nothing open on top, or the first Escape would close that instead of
        // asking. The quit path has to come last, because it leaves QuitRequested set for this
        // world.
        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.True(c.IsActive(QuitPrompt.PromptName));
        Assert.False(Application.QuitRequested(c.World));
        Assert.Null(c.Click(behind()));

        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.False(c.IsActive(QuitPrompt.PromptName));

        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.NotNull(c.Click(QuitPrompt.StayButtonName));
        s.Step(2);
        Assert.False(c.IsActive(QuitPrompt.PromptName));
        Assert.False(Application.QuitRequested(c.World));

        c.Tap(KeyCode.Escape);
        s.Step(3);
        Assert.NotNull(c.Click(QuitPrompt.QuitButtonName));
        s.Step(2);
        Assert.True(Application.QuitRequested(c.World));
        Assert.True(c.Logged("quit from the menu"));
    }
}

/// <summary>The shipped campaign read as data.</summary>
public class CampaignTests
{
    private static readonly IReadOnlyList<Mission> All = MissionCatalog.All;

    [Fact]
    public void TheCampaignCoversTheFourMapsAndGrowsInEveryMeasure()
    {
        Assert.True(All.Count >= 8, $"{All.Count} missions");
        // Ids must be unique because the button name and the stored completion are both looked up
        // by id.
        Assert.Equal(All.Count, All.Select(m => m.Id).Distinct().Count());
        Assert.True(All[0].Open);
        Assert.All(All.Skip(1), m => Assert.False(m.Open, m.Id));
        var world = new World();
        using (world.Enter()) GameSetup.Configure(world);
        Assert.Equal(4, All.Select(m => m.Map).Distinct().Count());
        Assert.All(All, m => Assert.True(world.Scenes.Has(m.Map), m.Map));
        for (int i = 1; i < All.Count; i++)
        {
            var (a, b) = (All[i - 1], All[i]);
            // Bots may stay level but kills must rise: 3 to 3 bots passes, 10 to 10 kills fails.
            // Weapon codes may be added, never dropped. As level steps are allowed, the checks
            // after the loop compare the last mission with the first to require real growth.
            Assert.True(b.Bots >= a.Bots && b.Kills > a.Kills, $"{b.Id} does not grow from {a.Id}");
            var codesA = Codes(a.Weapons);
            Assert.Superset(codesA, Codes(b.Weapons));
        }
        Assert.True(All[^1].Bots > All[0].Bots);
        Assert.True(Codes(All[^1].Weapons).Count > Codes(All[0].Weapons).Count);
        Assert.True(All[^1].Ai.Split(',').Length > All[0].Ai.Split(',').Length);
    }

    [Fact]
    public void EveryMissionNamesShippedBotFoldersAndWeaponCodes()
    {
        var codes = Enumerable.Range(1, 18).Select(WeaponCodes.Code).ToHashSet();
        foreach (var m in All)
        {
            // The list is split on commas without trimming, so a space after a comma becomes part
            // of the folder name and fails the lookup.
            Assert.All(m.Ai.Split(','), f => Assert.True(BotTemplates.OfflineFolders.ContainsKey(f), $"{m.Id}: no bot folder \"{f}\""));
            Assert.NotEmpty(Codes(m.Weapons));
            Assert.All(Codes(m.Weapons), w => Assert.Contains(w, codes));
            // The room carries the bot count as a byte, and a plain cast would turn 256 into 0.
            Assert.InRange(m.Bots, 1, 255);
            Assert.True(m.Kills >= 1);
        }
        Assert.Equal("", MissionCatalog.NextId(All, All.Count - 1));
        Assert.Equal(All[1].Id, MissionCatalog.NextId(All, 0));
    }

    /// <summary>
    /// Takes only codes with exactly two digits and drops repeats: "[WEP02],[WEP02]" gives one
    /// entry and "[WEP4]" gives none.
    /// </summary>
    private static HashSet<string> Codes(string list)
        => System.Text.RegularExpressions.Regex.Matches(list, @"\[WEP\d\d\]").Select(x => x.Value).ToHashSet();
}
