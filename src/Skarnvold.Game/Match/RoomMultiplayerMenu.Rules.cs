using System.Collections;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Match;

/// <summary>
/// The match rules: every client decides wins on its own copy of the shared scores, records the
/// local player's win or loss, shows the result, and restarts the match in the same room.
/// Team modes are decided from the room's team scores; free-for-all wins are announced by the
/// winner's own client with "DMWin".
/// </summary>
public sealed partial class RoomMultiplayerMenu
{
    /// <summary>Seconds between a win and the restart.</summary>
    public const float RoundEndDelay = 5f;
    /// <summary>Seconds between destroying the old character and spawning the new one at a restart.</summary>
    public const float RespawnDelay = 0.4f;

    /// <summary>Winners whose result this client already showed in the current round end.</summary>
    private readonly HashSet<string> _resultsShown = new(StringComparer.Ordinal);

    /// <summary>Ranking and win checks need a mode and a live (or simulated) connection.</summary>
    private bool RulesRun => !string.IsNullOrEmpty(gameMode) && Net is { IsConnected: true };

    /// <summary>Called each physics step after the ranking, before the score cache is refreshed.</summary>
    private void CheckWins()
    {
        if (!RulesRun || delayAction || roundEnded) return;
        // A match without a kill target (a broken room) would be won by everyone at once.
        if (RoundKills <= 0) return;
        var net = Net!;
        var room = Room;
        if (room is null) return;
        var rules = RoomRules(room);
        if (net.OfflineMode && !rules.WinsOffline) return;
        switch (rules.Win)
        {
            case WinRule.Teams:
                AllTeams first = Slot(rules.Teams[0]), second = Slot(rules.Teams[1]);
                if (TeamScore(first) >= RoundKills || TeamScore(second) >= RoundKills) TeamWin(first, second);
                break;
            case WinRule.FreeForAll:
                AnnounceFreeForAllWinners(net, rules.WinLogLine, closeRoom: !net.OfflineMode && net.IsMasterClient);
                break;
        }
    }

    /// <summary>The rules of the mode the room names now.</summary>
    private static ModeRules RoomRules(NetRoom? room) => GameModes.Rules(room?.CustomProperties[RoomProperties.GameMode] as string);

    /// <summary>The cached room score of a team slot.</summary>
    private int TeamScore(AllTeams slot) => slot == team_1 ? team1Score : slot == team_2 ? team2Score : team3Score;

    /// <summary>Once the local player has reached the target, names every player at the target.</summary>
    private void AnnounceFreeForAllWinners(NetClient net, string? logLine, bool closeRoom)
    {
        if (!net.LocalPlayer.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var mine) || mine < RoundKills) return;
        foreach (var p in allPlayers.ToList())
        {
            if (!ReachedTarget(p)) continue;
            if (logLine is not null) Log.Info(logLine);
            View?.Rpc(nameof(DMWin), CallTarget.All, p.NickName);
            if (closeRoom && Room is { } room) room.IsOpen = false;
        }
    }

    /// <summary>A team player (not a spectator, with a team at all) whose "Kills" reached the target.</summary>
    private bool ReachedTarget(NetPlayer p)
        => p.CustomProperties[PlayerProperties.TeamName] is string team && team != Teams.Spectators
           && p.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var kills) && kills >= RoundKills;

    /// <summary>The free-for-all result, on every client.</summary>
    [NetRpc]
    public void DMWin(string winner, NetMessageInfo info)
    {
        var net = Net;
        bool offline = net?.OfflineMode ?? true;
        // A remote peer may only announce a winner that this copy of the room also sees at the target.
        var sender = info.Sender;
        if (!offline && sender is not { IsLocal: true })
        {
            var named = net!.PlayerList.FirstOrDefault(p => p.NickName == winner && ReachedTarget(p));
            if (named is null || RoundKills <= 0)
            {
                RemoteCalls.Refuse(this, info, nameof(DMWin), $"naming \"{winner}\", who has not reached {RoundKills} kills here");
                return;
            }
        }
        // Each winner counts once per round: a repeated call must not grow the profile counts.
        if (roundEnded && !_resultsShown.Add(winner)) return;
        _resultsShown.Add(winner);
        bool won = offline || net!.LocalPlayer.NickName == winner;
        ShowResult(won);
        RoundEnd(winner);
    }

    /// <summary>The "TDM" result for the local player.</summary>
    public void TDMWin() => TeamWin(team_1, team_2);

    /// <summary>The "Zombies" result: team 1 against the zombie team.</summary>
    public void ZombieWin() => TeamWin(team_1, team_3);

    /// <summary>The result of a match between two teams for the local player.</summary>
    private void TeamWin(AllTeams firstTeam, AllTeams secondTeam)
    {
        bool first = TeamScore(firstTeam) >= RoundKills, second = TeamScore(secondTeam) >= RoundKills;
        // A tie at the target (or no one there yet) has no winner; the match still restarts.
        if (first != second)
        {
            var winning = first ? firstTeam : secondTeam;
            bool won = Net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string == winning.teamName;
            ShowResult(won);
        }
        RoundEnd("");
    }

    /// <summary>The clip, the profile count and the panels of one outcome.</summary>
    private void ShowResult(bool won)
    {
        var audio = Audio.instance;
        if (audio is not null) audio.PlaySound(won ? audio.WinSound : audio.LoseSound, 1f, Vector3.Zero);
        if (won)
        {
            Win = m_PrefsHandler.GetInt(ProfileKeys.Win, 0);
            m_PrefsHandler.SetInt(ProfileKeys.Win, Win + 1);
        }
        else
        {
            Lose = m_PrefsHandler.GetInt(ProfileKeys.Lose, 0);
            m_PrefsHandler.SetInt(ProfileKeys.Lose, Lose + 1);
        }
        var hud = Hud;
        hud?.ShowWin(won);
        hud?.ShowLose(!won);
    }

    /// <summary>Starts the round end once; later calls (a second "DMWin") do nothing.</summary>
    public void RoundEnd(string winner)
    {
        if (roundEnded) return;
        Hud?.CheckIfMenuOpenOnRestartOrDie();
        roundEnded = true;
        isPaused = false;
        StartCoroutine(RoundEndRoutine());
    }

    private IEnumerator RoundEndRoutine()
    {
        var net = Net;
        if (net is { OfflineMode: true } && RoomRules(Room).FreeForAll)
        {
            // Storing the next mission's key is what unlocks it in the mission menu.
            if (!string.IsNullOrEmpty(mapUID)) m_PrefsHandler.SetBool(mapUID, true);
            if (!string.IsNullOrEmpty(nextMapUID)) m_PrefsHandler.SetBool(nextMapUID, false);
        }
        yield return new WaitForSeconds(RoundEndDelay);
        StartCoroutine(RestartRoutine());
    }

    /// <summary>Whether this client's copy of the room still holds a team score at the kill target.</summary>
    private bool TeamScoresAtTarget()
    {
        if (RoundKills <= 0 || Room is not { } room) return false;
        var rules = RoomRules(room);
        if (rules.Win != WinRule.Teams) return false;
        foreach (int line in rules.ScoreLines)
            if (room.CustomProperties.TryGet<int>(Teams.ScoreKey(LineTeam(line)), out var v) && v >= RoundKills) return true;
        return false;
    }

    private IEnumerator RestartRoutine()
    {
        var net = Net;
        if (net is null || net.OfflineMode)
        {
            FreePointer();
            LeaveRoom();
            yield break;
        }
        var me = net.LocalPlayer;
        me.SetCustomProperties(new PropertyTable { { PlayerProperties.Kills, 0 } });
        me.SetCustomProperties(new PropertyTable { { PlayerProperties.Deaths, 0 } });
        var room = Room;
        if (net.IsMasterClient && room is not null) ResetTeamScores(room);
        if (Player)
        {
            net.Destroy(Player!);
            Player = null;
        }
        isPaused = false;
        yield return new WaitForSeconds(RespawnDelay);

        if (me.CustomProperties[PlayerProperties.TeamName] is string team && team != Teams.Spectators)
            SpawnPlayer(team);
        // Only the master resets the team scores, and its restart may run after this one (or the
        // master may have left during the round end): playing on with the old scores would count
        // the same win again, so wait until the reset is seen, taking the reset over when this
        // client has become the master meanwhile.
        float waited = 0f, lastReset = 0f;
        bool logged = false;
        while (TeamScoresAtTarget())
        {
            if (Net is { IsMasterClient: true } master && master.Room is { } current && waited - lastReset >= 0.5f)
            {
                ResetTeamScores(current);
                lastReset = waited;
            }
            if (!logged && waited >= 2f)
            {
                Log.Info("restart: the team scores are still at the kill target; waiting for the master client's reset");
                logged = true;
            }
            yield return null;
            waited += World.Time.DeltaTime;
            if (Net is not { IsConnected: true }) yield break;
        }
        // The win checks read the scores cached at each physics step; when frames are shorter than the
        // step the reset can arrive after the last one, and the old scores would win the round again.
        CacheTeamScores();
        roundEnded = false;
        _resultsShown.Clear();
        // The service lets only the master client open or close the room.
        if (Net is { IsMasterClient: true } n && n.Room is { } r) r.IsOpen = true;
        Hud?.ResetWinLose();
    }
}
