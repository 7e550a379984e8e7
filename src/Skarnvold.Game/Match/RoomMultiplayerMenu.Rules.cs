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
        string? mode = room.CustomProperties[RoomProperties.GameMode] as string;
        if (!net.OfflineMode)
        {
            switch (mode)
            {
                case GameModes.TDM:
                    if (team1Score >= RoundKills || team2Score >= RoundKills) TDMWin();
                    break;
                case GameModes.Zombies:
                    if (team1Score >= RoundKills || team3Score >= RoundKills) ZombieWin();
                    break;
                case GameModes.DM or GameModes.GunGame:
                    AnnounceFreeForAllWinners(net, mode == GameModes.GunGame, closeRoom: net.IsMasterClient);
                    break;
            }
        }
        else if (mode == GameModes.DM)
        {
            AnnounceFreeForAllWinners(net, gunGame: false, closeRoom: false);
        }
    }

    /// <summary>Once the local player has reached the target, names every player at the target.</summary>
    private void AnnounceFreeForAllWinners(NetClient net, bool gunGame, bool closeRoom)
    {
        if (!net.LocalPlayer.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var mine) || mine < RoundKills) return;
        foreach (var p in allPlayers.ToList())
        {
            if (!ReachedTarget(p)) continue;
            if (gunGame) Log.Info("WIN");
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
                Log.Error($"\"DMWin\" from {sender?.ToString() ?? "an unknown sender"} naming \"{winner}\", who has not reached {RoundKills} kills here, ignored");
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
    public void TDMWin() => TeamWin(team2Score, team_2);

    /// <summary>The "Zombies" result: team 1 against the zombie team.</summary>
    public void ZombieWin() => TeamWin(team3Score, team_3);

    private void TeamWin(int otherScore, AllTeams other)
    {
        bool first = team1Score >= RoundKills, second = otherScore >= RoundKills;
        // A tie at the target (or no one there yet) has no winner; the match still restarts.
        if (first != second)
        {
            var winning = first ? team_1 : other;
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
        string? mode = Room?.CustomProperties[RoomProperties.GameMode] as string;
        if (net is { OfflineMode: true } && mode is GameModes.DM or GameModes.GunGame)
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
        string? mode = room.CustomProperties[RoomProperties.GameMode] as string;
        if (mode is not (GameModes.TDM or GameModes.Zombies)) return false;
        int Score(string key) => room.CustomProperties.TryGet<int>(key, out var v) ? v : 0;
        return Score(RoomProperties.Team1Score) >= RoundKills || Score(RoomProperties.Team2Score) >= RoundKills
            || (mode == GameModes.Zombies && Score(RoomProperties.Team3Score) >= RoundKills);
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
        if (net.IsMasterClient && room is not null)
        {
            room.SetCustomProperties(new PropertyTable { { RoomProperties.Team1Score, 0 } });
            room.SetCustomProperties(new PropertyTable { { RoomProperties.Team2Score, 0 } });
            room.SetCustomProperties(new PropertyTable { { RoomProperties.Team3Score, 0 } });
        }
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
                current.SetCustomProperties(new PropertyTable { { RoomProperties.Team1Score, 0 } });
                current.SetCustomProperties(new PropertyTable { { RoomProperties.Team2Score, 0 } });
                current.SetCustomProperties(new PropertyTable { { RoomProperties.Team3Score, 0 } });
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
        roundEnded = false;
        _resultsShown.Clear();
        // The service lets only the master client open or close the room.
        if (Net is { IsMasterClient: true } n && n.Room is { } r) r.IsOpen = true;
        Hud?.ResetWinLose();
    }
}
