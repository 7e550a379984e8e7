/*
 * Checks the in-match HUD, from single texts up to its part in a running match. The plain tests
 * build the canvas in a bare world through HudWorld, call the controller's setters and read the
 * widgets back. The scenario tests enter a real match instead, so the same texts are driven by
 * room and player properties, button clicks and key taps. In both, a change may need a world step
 * before it can be read, which is why steps stand between acting and asserting.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The HUD canvas in a world of its own, entered for the test.</summary>
internal sealed class HudWorld : IDisposable
{
    /// <summary>
    /// Keeps the world entered for as long as the test runs; Dispose gives it back before the world
    /// itself goes.
    /// </summary>
    private readonly World.Scope _scope;

    public HudWorld()
    {
        World = new World(new WorldOptions { Name = "hud", LogToConsole = false, Seed = 3 });
        _scope = World.Enter();
        Hud = HudCanvas.Build(World);
        // One step lets the freshly built canvas start up before a test touches it.
        World.Step(1f / 60f);
    }

    public World World { get; }
    public r_GameUIController Hud { get; }
    /// <summary>
    /// Goes by what a search by name finds. The tests count on a hidden panel not being found, so a
    /// misspelt name also reads as hidden.
    /// </summary>
    public bool Shown(string name) => World.Find(name) is not null;

    public void Dispose()
    {
        // The log is read before the world is disposed. A logged error thus fails a HUD test even
        // when its own assertions held.
        _scope.Dispose();
        Assert.Empty(World.Log.Errors);
        World.Dispose();
    }
}

public class HudTests
{
    /// <summary>
    /// Unlimited ammunition wins over the numbers. A bullet count of -1 drops the left half and its
    /// separator, so (-1, 4) reads "4", while a count of 0 is still printed.
    /// </summary>
    [Theory]
    [InlineData(false, 12, 3f, "12 | 3")]
    [InlineData(false, -1, 4f, "4")]
    [InlineData(true, 0, 0f, "∞")]
    [InlineData(false, 0, 0f, "0 | 0")]
    public void AmmoText(bool unlimited, int bullets, float clips, string expected)
    {
        using var w = new HudWorld();
        w.Hud.SetPlayerAmmo(unlimited, bullets, clips);
        Assert.Equal(expected, w.Hud.m_PlayerAmmoText!.Value);
    }

    [Fact]
    public void ScoreHealthWaveAndWeaponTexts()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.SetTeamScoreText(2, 7, 30, "Red");
        Assert.Equal("Red:  (7/30)", hud.m_Team2ScoreText!.Value);
        // Slot 4 has no score text, so the call must leave the three existing ones alone.
        hud.SetTeamScoreText(4, 1, 1, "Nobody");
        Assert.DoesNotContain(new[] { hud.m_Team1ScoreText!, hud.m_Team2ScoreText, hud.m_Team3ScoreText! }, t => t.Value.Contains("Nobody"));

        hud.SetLeadingPlayer("Ann [3]");
        Assert.Equal("Leading Player : Ann [3]", hud.m_LeadingPlayerText!.Value);
        Assert.True(w.Shown("LeadingPlayerPanel"));

        hud.SetPlayerHealth(75);
        Assert.Equal("75", hud.m_PlayerHealthText!.Value);

        hud.SetWaveText(2, 10);
        hud.SetZombiesText(5, 12);
        Assert.Equal(("Wave (2/10)", true), (hud.m_WaveText!.Value, hud.m_WaveText.Enabled));
        Assert.Equal(("Zombies (5/12)", true), (hud.m_ZombiesText!.Value, hud.m_ZombiesText.Enabled));
        hud.SetWaveStartingText(true, "Wave 3 starting");
        Assert.Equal(("Wave 3 starting", true), (hud.m_WaveStartingText!.Value, hud.m_WaveStartingText.Enabled));
        // Switching the line off only disables it: the text passed along is dropped and the old
        // one stays.
        hud.SetWaveStartingText(false, "ignored");
        Assert.Equal(("Wave 3 starting", false), (hud.m_WaveStartingText.Value, hud.m_WaveStartingText.Enabled));

        var icon = new Texture2D(4, 4);
        // The icon is looked up by weapon name under "GunImage/", so it has to be registered
        // before the weapon is selected.
        w.World.Resources.Register("GunImage/M4", icon);
        hud.SetWeaponSelection("M4");
        Assert.Same(icon, hud.m_WeaponIcon!.Texture);
        Assert.Equal("M4", hud.m_WeaponNameText!.Value);
        // A weapon without a registered icon clears the picture, so the previous gun's icon does
        // not linger beside the new name.
        hud.SetWeaponSelection("Unknown gun");
        Assert.Null(hud.m_WeaponIcon.Texture);
        Assert.Equal("Unknown gun", hud.m_WeaponNameText.Value);
    }

    // Score panels 1, 2, 3, leading; lists team 1, team 2, third, free-for-all; wave block.
    [Theory]
    [InlineData(GameModes.DM, "001", "0001", false)]
    [InlineData(GameModes.GunGame, "001", "0001", false)]
    [InlineData(GameModes.TDM, "110", "1100", false)]
    [InlineData(GameModes.Zombies, "101", "1010", false)]
    [InlineData(GameModes.WaveSurvival, "000", "1100", true)]
    [InlineData("Survival", "000", "0000", null)]
    public void ModeLayout(string mode, string scores, string lists, bool? waveBlock)
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        // Both lines are switched on first, so that the checks below prove the mode setup hides
        // them and not that they began hidden.
        hud.SetLeadingPlayer("x");
        hud.SetWaveStartingText(true, "x");
        // Remembered for the "Survival" row, whose null means that the wave block must stay as it
        // was.
        bool waveBefore = hud.m_WaveModeUIParent!.ActiveSelf;
        hud.SetupGameMode(mode);

        // Turns the objects' own active flags into a string in argument order: for TDM, panels 1
        // and 2 on and 3 off give "110". ActiveSelf ignores hidden parents, so an enclosing panel
        // that is closed does not matter.
        string Bits(params GameObject[] gos) => string.Concat(gos.Select(g => g.ActiveSelf ? '1' : '0'));
        Assert.Equal(scores, Bits(hud.m_Team1ScoreText!.Transform.Parent!.GameObject, hud.m_Team2ScoreText!.Transform.Parent!.GameObject, hud.m_Team3ScoreText!.Transform.Parent!.GameObject));
        Assert.False(hud.m_LeadingPlayerText!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(lists, Bits(hud.m_Team1ScoreContent!.GameObject, hud.m_Team2ScoreContent!.GameObject, hud.m_Team5ScoreContent!.GameObject, hud.m_TeamFFAContent!.GameObject));
        Assert.Equal(waveBlock ?? waveBefore, hud.m_WaveModeUIParent.ActiveSelf);
        Assert.False(hud.m_WaveStartingText!.Enabled);
        Assert.True(hud.m_TeamSpectatorsContent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ResultPanelsAndTheWeaponPanelDelay()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        // The two panels are switched separately, so each state is set with a call to both
        // methods.
        hud.ShowWin(true);
        hud.ShowLose(false);
        Assert.True(w.Shown("VictoryPanel"));
        Assert.False(w.Shown("LosePanel"));
        hud.ShowWin(false);
        hud.ShowLose(true);
        Assert.False(w.Shown("VictoryPanel"));
        Assert.True(w.Shown("LosePanel"));
        hud.ResetWinLose();
        Assert.False(w.Shown("WinLosePanel"));

        var opener = w.World.FindObjectOfType<ShowPannelWeapon>()!;
        hud.m_MainMenuTab!.SetActive(false); // the open menu covers the screen
        // Click returns the widget it landed on; the type check proves that the button got it and
        // nothing lay on top.
        Assert.IsType<Button>(w.World.GetSystem<WidgetSystem>()!.Click("WeaponButton"));
        // Brackets the delay: after 144 steps, 2.4 s at 60 a second, the panel is still closed,
        // and 10 steps later, at about 2.57 s, it must be open.
        w.World.Run((int)(2.4f * 60));
        Assert.False(opener.panWep!.ActiveSelf);
        w.World.Run(10);
        Assert.True(opener.panWep.ActiveSelf);
    }

    [Fact]
    public void ANewerControllerReplacesTheOlder()
    {
        using var w = new HudWorld();
        var first = w.Hud;
        var second = HudCanvas.Build(w.World);
        w.World.Step(1f / 60f);
        Assert.Same(second, r_GameUIController.instance);
        // The variable still holds a reference; an engine object converts to false once it is
        // destroyed, and that is what is tested.
        Assert.False(first);
    }
}

public class HudScenarios
{
    [Fact]
    public void KillTargetLineReadsTheRoomTargetWithAndWithoutKills()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.TDM, configure: q => q.RoundKills = 20);
        s.Step(3);
        // Before the player has a kill the line has spaces around the slash; once kills are
        // counted it has none. The two spellings are both expected.
        Assert.Equal("Kills (0 / 20)", a.TextOf("KillsTargetText"));

        a.Click("JoinTeam1Button");
        a.Do(() => a.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, 5 } }));
        s.Step(3);
        Assert.Equal("Kills (5/20)", a.TextOf("KillsTargetText"));
        // Setting the player's own kills does not touch the team's score, which is held separately
        // and stays at 0.
        Assert.Equal("Team_1:  (0/20)", a.Hud!.m_Team1ScoreText!.Value);
        Assert.True(a.IsActive("Team1ScorePanel") && a.IsActive("Team2ScorePanel"));
        Assert.False(a.IsActive("Team3ScorePanel"));
    }

    [Fact]
    public void AWaveRoomsUnreachableTargetIsNotShownOnlyTheCount()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.WaveSurvival);
        s.Step(3);
        // The room does carry a kill target here, the constant for wave rooms, so the text below
        // leaves it out by choice and not for want of a value.
        Assert.Equal(RoomProperties.WaveRoundKills, a.Room!.CustomProperties[RoomProperties.RoundKills]);
        Assert.Equal("Kills (0)", a.TextOf("KillsTargetText"));
        a.Click("JoinTeam1Button");
        a.Do(() => a.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, 7 } }));
        s.Step(3);
        Assert.Equal("Kills (7)", a.TextOf("KillsTargetText"));
    }

    [Fact]
    public void TheKillCountStaysWhileThePlayerIsDeadAndWaitingToSpawn()
    {
        // The shipped map and character: the yard's stand-in has no body to lose.
        using var s = new Scenario { Bots = 0 };
        var a = s.AddClient(connect: false);
        s.EnterMatch(a, "Royale", GameModes.DM, offline: true, configure: q => q.RoundKills = 20);
        s.StepSeconds(0.5f);
        a.Click("JoinTeam1Button");
        s.StepUntil(() => a.Manager!.Player is not null, "the local character");
        a.Do(() => a.Net.LocalPlayer.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, 2 } }));
        s.Step(3);
        Assert.Equal("Kills (2/20)", a.TextOf("KillsTargetText"));

        // A bot's blow, once the spawn protection is over.
        var body = a.Manager!.Player!.GetComponentInChildren<Skarnvold.Game.Player.Damage.PlayerDamage>(true)!;
        // Damage dealt under protection might not kill, and the wait for the death would then run
        // out, so the test first lets all protections on the body lapse.
        s.StepUntil(() => !body.GetComponents<Skarnvold.Game.Player.Damage.ISpawnProtection>().Any(p => p.IsSpawnProtected), "the end of the spawn protection", 1200);
        a.Do(() => body.ICEDoDamage(500f));
        // Uses the engine's conversion to bool, so a destroyed character counts as gone even if
        // the reference is still set.
        s.StepUntil(() => !a.Manager!.Player, "the character's death");
        s.Step(3);
        Assert.Equal("Kills (2/20)", a.TextOf("KillsTargetText"));
    }

    [Fact]
    public void JoinButtonsShownByModeAndResumeNeedsACharacter()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.Zombies);
        Assert.Equal((true, false, true), (a.IsActive("JoinTeam1Button"), a.IsActive("JoinTeam2Button"), a.IsActive("JoinTeam3Button")));

        // Without a character there is nothing to resume into, so the click must leave both the
        // pause and the menu as they are.
        a.Click("ResumeButton");
        s.Step(1);
        Assert.True(a.Manager!.isPaused);
        Assert.True(a.IsActive("MainMenuTab"));

        a.Click("JoinTeam1Button");
        s.Step(2);
        // Joining closed the menu; Tab opens it again, now with a character, so that Resume can be
        // tried a second time.
        a.Tap(KeyCode.Tab);
        s.Step(2);
        Assert.True(a.Manager.isPaused);
        a.Click("ResumeButton");
        s.Step(1);
        Assert.False(a.Manager.isPaused);
        Assert.False(a.IsActive("MainMenuTab"));

        // At a round end an open menu closes.
        a.Tap(KeyCode.Tab);
        s.Step(2);
        a.Do(() => a.Hud!.CheckIfMenuOpenOnRestartOrDie());
        Assert.False(a.Manager.isPaused);
        Assert.False(a.IsActive("MainMenuTab"));
    }

    [Fact]
    public void DisconnectionRemovesTheOwnRowAndReturnsToTheMenu()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.AddClient();
        s.EnterMatch(a, TestYard.Name, GameModes.TDM);
        s.StepUntil(() => a.Hud!.m_Players.Count == 1, "own row");
        a.Do(() => a.Net.Disconnect());
        // Read with no step in between: the row must go during the disconnect itself, not on a
        // later frame.
        Assert.Empty(a.Hud!.m_Players);
        Assert.True(a.Logged("disconnected from the room service"));
        s.StepUntil(() => a.SceneName == RoomMultiplayerMenu.OnlineMenuScene, "a in the menu", 180);
        // A stopped queue would carry over into the menu and hold back the service's messages
        // there.
        Assert.True(a.Net.IsMessageQueueRunning);
    }
}

public class HudLayoutTests
{
    /// <summary>
    /// Sizes are given for 1280 by 720 and multiplied by the scale. At 1920 by 1080 the 300 by 44
    /// join button becomes 450 by 66, at 640 by 360 it becomes 150 by 22.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    public void TheHudScalesFromItsReferenceResolution(int width, int height, float scale)
    {
        using var w = new HudWorld();
        var display = DisplayState.For(w.World);
        // The display and the input's screen size are set to the same values, and the step after
        // them lets the layout take the new size before any rectangle is read.
        display.Width = width;
        display.Height = height;
        w.World.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        w.World.Step(1f / 60f);
        var widgets = w.World.GetSystem<WidgetSystem>()!;
        var join = widgets.Find("JoinTeam1Button")!;
        Assert.Equal(300 * scale, join.ScreenRect.Width, 2);
        Assert.Equal(44 * scale, join.ScreenRect.Height, 2);
        var board = widgets.Find("Scoreboard")!;
        Assert.Equal(width / 2f, board.ScreenRect.Center.X, 1);
        Assert.Equal(height / 2f, board.ScreenRect.Center.Y, 1);
        // The kill target keeps to the top-right corner.
        var kills = widgets.Find("KillsTargetText")!;
        // The margin scales too: at 1920 wide the right edge lies at 1920 - 24 = 1896.
        Assert.Equal(width - 16 * scale, kills.ScreenRect.X + kills.ScreenRect.Width, 1);
    }
}
