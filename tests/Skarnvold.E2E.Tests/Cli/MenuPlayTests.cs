namespace Skarnvold.E2E.Tests.Cli;

/// <summary>
/// Two copies of the real game started the plain way (no match flags) on a room server of their
/// own port, driven only by clicks on the menu's widgets: one creates a password room, the other
/// finds it in the list, is refused with a wrong password and gets in with the right one.
/// </summary>
public class MenuPlayTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private const string Row = "RoomRow: E2E Vault: TDM";

    /// <summary>The script file, played after the first start's privacy agreement (every line two frames later).</summary>
    private static string Script(string profile, string name, string text)
    {
        var path = Path.Combine(Path.GetDirectoryName(profile)!, name);
        var lines = text.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^(\s*)(\d+)",
            m => m.Groups[1].Value + (int.Parse(m.Groups[2].Value) + 2)));
        File.WriteAllText(path, "0 wait PrivacyAgreeBtn\n1 press PrivacyAgreeBtn\n" + string.Join("\n", lines));
        return path;
    }

    [Fact]
    public void ACreatedPasswordRoomIsListedRefusedWithAWrongPasswordAndJoinedWithTheRightOne()
    {
        int port = GameProcess.FreeUdpPort();
        var hostProfile = GameProcess.TempProfile();
        var hostScript = Script(hostProfile, "host.txt", $"""
            0 wait CreateRoomBtm
            1 press CreateRoomBtm
            2 wait CRRoomNameText
            3 press CRRoomNameText
            {Erase(5, 12)}
            30 type E2E Vault
            31 press CRPassword
            33 type sesame
            34 press CRContinueBtn
            35 wait JoinTeam1Button
            36 press JoinTeam1Button
            # in the match (its copy serves the room) until the test ends it
            100000 quit
            """);
        using var host = GameProcess.Start(["--headless", "--embedded-port", port.ToString(), "--profile", hostProfile, "--script", hostScript]);
        Assert.True(host.WaitForLine("spawned in Team_1", TimeSpan.FromSeconds(120)), "the host never played its room:\n" + host.Output);

        var guestProfile = GameProcess.TempProfile();
        var guestScript = Script(guestProfile, "guest.txt", $"""
            0 wait {Row}
            1 press PasswordInput
            3 type wrong
            4 press {Row}
            5 wait RoomNotice
            6 press PasswordInput
            {Erase(8, 5)}
            18 type sesame
            19 press {Row}
            20 wait JoinTeam2Button
            50 press JoinTeam2Button
            150 quit
            """);
        var guest = GameProcess.Run(["--headless", "--embedded-port", port.ToString(), "--profile", guestProfile, "--script", guestScript], Timeout);
        Assert.False(guest.TimedOut);
        Assert.Equal(0, guest.ExitCode);
        string g = guest.Out;
        int refused = g.IndexOf("Failed on connecting to room", StringComparison.Ordinal);
        int loaded = g.IndexOf("Loading complete:Royale", StringComparison.Ordinal);
        Assert.True(refused >= 0 && loaded > refused, "refused first, then in the map:\n" + g);
        Assert.Contains("wrong password for room \"E2E Vault: TDM\"", g);
        Assert.Contains("spawned in Team_2", g[loaded..]);
        Assert.DoesNotContain("gave up waiting", g);

        Assert.Contains("joined \"E2E Vault: TDM\"", host.Output);
        Assert.DoesNotContain("gave up waiting", host.Output);
    }

    /// <summary>Backspace taps every other frame from <paramref name="frame"/>: clears a field's text as a player would.</summary>
    private static string Erase(int frame, int count)
        => string.Join("\n", Enumerable.Range(0, count).Select(i => $"{frame + 2 * i} tap Backspace"));
}
