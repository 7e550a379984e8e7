using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.MatchTests;

/// <summary>The in-match chat: opening, sending, showing by team, and what a hostile peer cannot do to it.</summary>
public class ChatScenarios
{
    private static MultiplayerChat ChatOf(ScenarioClient c) => c.Manager!.GetComponent<MultiplayerChat>()!;

    private static InputField Field(ScenarioClient c) => ChatOf(c).chatInputField!;

    /// <summary>The markup of the chat lines on the client's screen, oldest first.</summary>
    private static string[] Lines(ScenarioClient c) => ChatOf(c).Lines.Select(l => l.GetComponentInChildren<Text>()!.Value).ToArray();

    private static string[] PlainLines(ScenarioClient c) => ChatOf(c).Lines.Select(l => l.GetComponentInChildren<Text>()!.PlainText).ToArray();

    /// <summary>Opens the chat with <paramref name="open"/>, types the text and presses Return.</summary>
    private static void Say(Scenario s, ScenarioClient c, string text, KeyCode open = KeyCode.Return)
    {
        c.Tap(open);
        s.Step(2);
        Assert.True(Field(c).IsFocused, $"{c} is typing");
        c.Script.Type(c.NextFrame, text);
        s.Step();
        c.Tap(KeyCode.Return);
        s.Step(2);
        Assert.False(Field(c).GameObject.ActiveSelf, $"{c}'s input line closed");
    }

    private static (ScenarioClient A, ScenarioClient B) TwoInTdm(Scenario s)
    {
        var p = s.Match(TestYard.Name, GameModes.TDM, 2);
        p[0].Click("JoinTeam1Button");
        p[1].Click("JoinTeam2Button");
        s.Step(3);
        Assert.All(p, c => Assert.False(c.Manager!.isPaused));
        return (p[0], p[1]);
    }

    [Fact]
    public void ReturnOrTOpensTheLineAndEveryClientShowsItInTheSendersTeamColour()
    {
        using var s = new Scenario(TestYard.Register);
        var (a, b) = TwoInTdm(s);

        a.Tap(KeyCode.Return);
        s.Step(2);
        Assert.True(Field(a).IsFocused);
        Assert.True(a.Manager!.isPaused, "typing frees the pointer");
        Assert.False(a.World.Input.PointerLocked);
        a.Script.Type(a.NextFrame, "hello");
        s.Step();
        a.Tap(KeyCode.Return);
        s.Step(2);
        Assert.False(Field(a).GameObject.ActiveSelf);
        Assert.False(a.Manager!.isPaused);

        // T opens it too, and the T itself is not typed.
        Say(s, b, "hi there", KeyCode.T);
        s.StepUntil(() => Lines(a).Length == 2 && Lines(b).Length == 2, "both lines on both clients");

        string fromA = $"<color=#FFEB04>  '{a.Net.NickName}'(master): </color><color=white> hello</color>";
        string fromB = $"<color=#00FF00>  '{b.Net.NickName}': </color><color=white> hi there</color>";
        Assert.Equal([fromA, fromB], Lines(a));
        Assert.Equal([fromA, fromB], Lines(b));
        Assert.Equal("", Field(a).Value);
        // On screen, the list sits in the widget draw list with the name in the team's colour.
        var run = RichText.Parse(fromB, Color.White, 16)[0];
        Assert.Equal(Teams.Team2Color, run.Color);
        var drawn = string.Join("|", b.WidgetDrawOps.Where(o => o.Kind == DrawOpKind.Text).Select(o => o.Text));
        Assert.Contains("there", drawn);
    }

    [Fact]
    public void AnEmptyLineIsNotSentAndTheInputClosesAnyway()
    {
        using var s = new Scenario(TestYard.Register);
        var (a, b) = TwoInTdm(s);
        foreach (var text in new[] { "", "   " })
        {
            Say(s, a, text);
            Assert.False(a.Manager!.isPaused);
        }
        s.Step(10);
        Assert.Empty(Lines(a));
        Assert.Empty(Lines(b));
    }

    [Fact]
    public void TypingNeitherWalksNorReachesTheGamesKeysAndTheHeldKeyWalksOnceTheLineIsSent()
    {
        using var s = new Scenario();
        var a = s.Match("Royale", GameModes.TDM, 1)[0];
        a.Click("JoinTeam1Button");
        s.StepSeconds(1f);
        var body = a.Manager!.Player!.Transform;
        var start = body.Position;
        var display = DisplayState.For(a.World);

        a.Tap(KeyCode.Return);
        s.Step(2);
        // Typing "wp" presses W (walk) and P (full screen) too, as a keyboard does.
        a.Script.Down(a.NextFrame, KeyCode.W).Type(a.NextFrame, "w");
        a.Script.Tap(a.NextFrame + 5, KeyCode.P).Type(a.NextFrame + 5, "p");
        s.StepSeconds(1f);
        Assert.Equal("wp", Field(a).Value);
        Assert.True(System.Numerics.Vector3.Distance(start, body.Position) < 0.05f, $"walked to {body.Position} while typing");
        Assert.Null(display.PendingResolution);
        Assert.False(display.FullScreen);

        a.Tap(KeyCode.Return);
        s.StepSeconds(1f);
        Assert.Single(Lines(a));
        Assert.True(System.Numerics.Vector3.Distance(start, body.Position) > 1f, "the held W walks once the chat is closed");
    }

    [Fact]
    public void ClosingTheChatLeavesTheTeamMenuAsItWas()
    {
        using var s = new Scenario(TestYard.Register);
        var a = s.Match(TestYard.Name, GameModes.TDM, 1)[0];
        // A spectator chats while choosing a team: the line being typed shows over the menu, and
        // the menu and the free pointer stay once it is sent.
        Assert.True(a.Manager!.isPaused);
        a.Tap(KeyCode.Return);
        s.Step(2);
        a.Script.Type(a.NextFrame, "which team?");
        s.Step(2);
        var board = a.FindObject("Scoreboard")!.GetComponent<RectTransform>()!.ScreenRect;
        var ops = a.WidgetDrawOps.ToList();
        int boardAt = ops.FindIndex(o => o.Kind == DrawOpKind.Fill && o.Rect == board);
        int typedAt = ops.FindIndex(o => o.Kind == DrawOpKind.Text && o.Text!.Contains("which"));
        Assert.True(boardAt >= 0 && typedAt > boardAt, $"the typed line is drawn at {typedAt}, the menu's board at {boardAt}");
        a.Tap(KeyCode.Return);
        s.Step(2);
        Assert.True(a.Manager!.isPaused);
        Assert.True(a.IsActive("MainMenuTab"));
        Assert.Single(Lines(a));
    }

    [Fact]
    public void HostileChatIsShownEscapedCutToALineAndThrottled()
    {
        using var s = new Scenario(TestYard.Register);
        s.ExpectError("the room server refused");
        s.ExpectError("cannot send Call: string of 10000 bytes");
        s.ExpectError("refused: a text argument is over the length limit");
        var (a, b) = TwoInTdm(s);
        var view = a.Manager!.GetComponent<NetView>()!;

        // Tags show as typed and change nothing: no huge size, no colour of their own.
        Say(s, a, "<size=300><color=red>BIG</color></size>");
        s.StepUntil(() => Lines(b).Length == 1, "the tagged line");
        Assert.EndsWith(" <size=300><color=red>BIG</color></size>", PlainLines(b)[0]);
        var runs = RichText.Parse(Lines(b)[0], Color.White, 16);
        Assert.All(runs, r => Assert.Equal(16f, r.Size));
        Assert.Equal(Color.White, runs[^1].Color);

        // A 10,000-character paste: the input takes a line's worth, and that is what everyone sees.
        a.Tap(KeyCode.Return);
        s.Step(2);
        a.Script.Type(a.NextFrame, new string('w', 10_000));
        s.Step();
        Assert.Equal(MultiplayerChat.MaxLineLength, Field(a).Value.Length);
        a.Tap(KeyCode.Return);
        s.StepUntil(() => Lines(b).Length == 2, "the pasted line");
        Assert.EndsWith(" " + new string('w', MultiplayerChat.MaxLineLength), PlainLines(b)[1]);

        // A client that skips the input sends longer lines itself: cut on arrival, refused by the
        // server past its text limit, and past the wire's own limit never sent at all.
        a.Do(() => view.Rpc(nameof(MultiplayerChat.SendChatMessage), CallTarget.Others, " " + new string('v', 1000), Teams.Team1Name));
        a.Do(() => view.Rpc(nameof(MultiplayerChat.SendChatMessage), CallTarget.Others, new string('y', 2000), Teams.Team1Name));
        a.Do(() => view.Rpc(nameof(MultiplayerChat.SendChatMessage), CallTarget.Others, new string('z', 10_000), Teams.Team1Name));
        s.StepUntil(() => Lines(b).Length == 3, "the long line");
        s.StepUntil(() => a.ErrorLines.Any(l => l.Contains("the room server refused")), "the refusal of the 10,000 characters");
        Assert.EndsWith(" " + new string('v', MultiplayerChat.MaxLineLength), PlainLines(b)[2]);
        Assert.DoesNotContain(PlainLines(b), l => l.Contains("zzzz") || l.Contains("yyyy"));

        // A flood of calls: the receiver shows a burst and drops the rest, with one log line.
        s.StepSeconds(10f);
        int before = Lines(b).Length;
        a.Do(() =>
        {
            for (int i = 0; i < 50; i++) view.Rpc(nameof(MultiplayerChat.SendChatMessage), CallTarget.Others, " flood " + i, Teams.Team1Name);
        });
        s.Step(10);
        var flood = PlainLines(b).Where(l => l.Contains("flood")).ToArray();
        // The list shows the newest of the accepted burst; the rest of the fifty never arrive.
        Assert.NotEmpty(flood);
        Assert.EndsWith(" flood " + ((int)MultiplayerChat.ReceiveBurst - 1), flood[^1]);
        Assert.Single(b.LogLines, l => l.Contains("chat lines from") && l.Contains("dropped"));
        Assert.True(b.Net.IsConnected, "the flood cost nobody the connection");

        // The list keeps as many lines as fit its box, newest last.
        var list = ChatOf(b).chatScrollRect!;
        float used = ChatOf(b).Lines.Sum(l => l.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.True(used <= ChatPanel.ListSize.Y, $"{used} of {ChatPanel.ListSize.Y} units used");
        Assert.True(ChatOf(b).Lines.Count < before + (int)MultiplayerChat.ReceiveBurst, "old lines made room");
        s.Step();
        Assert.Equal(ChatOf(b).Lines.Count, list.Content!.Transform.ChildCount);
    }

    [Fact]
    public void ASenderTypingTooFastIsHeldBackAndKeepsTheLine()
    {
        using var s = new Scenario(TestYard.Register);
        var (a, b) = TwoInTdm(s);
        for (int i = 0; i < (int)MultiplayerChat.SendBurst + 1; i++) Say(s, a, "line " + i);
        s.Step(5);
        int burst = (int)MultiplayerChat.SendBurst;
        Assert.Equal(burst, PlainLines(b).Length);
        Assert.Equal(MultiplayerChat.SlowDownText, PlainLines(a)[^1]);
        Assert.Equal("line " + burst, Field(a).Value);

        // After a pause the kept line goes out with one more Return.
        s.StepSeconds((float)MultiplayerChat.SendInterval + 0.1f);
        a.Tap(KeyCode.Return);
        s.Step(2);
        a.Tap(KeyCode.Return);
        s.StepUntil(() => PlainLines(b).Length == burst + 1, "the held line");
        Assert.EndsWith(" line " + burst, PlainLines(b)[^1]);
    }
}
