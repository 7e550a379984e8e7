using System.Collections;
using System.Globalization;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>
/// The "Survival" director: counts down between waves on the room clock, announces each wave,
/// spawns its bots and ends the game when the last wave is cleared. The master client alone
/// spawns, as room objects, so every client sees the same bots and a new master carries on with
/// them; the others follow the master's wave number, remaining count and spawn counts.
/// </summary>
public sealed class MultiplayerWaveManager : Component, IInRoomCallbacks
{
    private static readonly WorldLocal<MultiplayerWaveManager?> Instance = new();

    public static MultiplayerWaveManager? instance { get => Instance.Value; set => Instance.Value = value; }

    public const string ObjectName = "SurvivalDirector";
    /// <summary>The director's own view in every map scene (the match manager holds 1).</summary>
    public const int ViewId = 2;

    public List<Transform> waveSpawnPoints = new();
    public AudioClip? WaveMultiplayerWinSound;
    public int timeBetweenWaves = 10;
    public Text? timeBetweenWavesCountdownText;
    public Text? waveMessagePopupText;
    public int maxAi = 1;
    public List<GameObject> aiAlive = new();
    public List<Wave> zombieWaves = new();
    public List<Wave> BackUpListZombie = new();
    public AudioClip? startWaveSound;
    public int currentWave = 1;
    public double lastTimeWaveEnded;
    public int aiRemaining;
    public Text? currentWaveText, aiRemainingText, survivorsAliveText, killsText;
    public bool firedOnce;
    /// <summary>The panel holding the counters; shown while the director runs.</summary>
    public GameObject? panel;

    /// <summary>The last wave has been cleared.</summary>
    public bool IsGameOver { get; private set; }

    // The cycle starts with "init" (or a later wave number); before that the clock means nothing here.
    private bool _started;
    private int _announced;
    private bool _wasMaster;

    private NetClient? Net => World.GetSystem<NetClient>();
    private bool IsMaster => Net is { IsMasterClient: true };
    private NetView? View => GetComponent<NetView>();
    private static RoomMultiplayerMenu? Manager => RoomMultiplayerMenu.instance;
    private bool InSurvival => Net?.Room?.CustomProperties[RoomProperties.GameMode] as string == GameModes.Survival;

    /// <summary>The number of waves of the game, however many are left.</summary>
    public int TotalWaves => BackUpListZombie.Count;

    // ------------------------------------------------------------------ creation

    protected override void Awake()
    {
        instance = this;
        var net = Net;
        if (net is { InRoom: true, IsMasterClient: true } && Manager is { } manager)
            View?.Rpc(nameof(SetMaxAi), CallTarget.AllBufferedViaServer, manager.maxAi);
        if (net is not { InRoom: true } || !InSurvival)
        {
            Enabled = false;
            return;
        }
        foreach (var wave in zombieWaves)
            BackUpListZombie.Add(Wave.Build(World, wave.msg, wave.Ai, wave.sound, wave.spawnPoints.ToList()));
        foreach (var wave in zombieWaves) wave.spawnPoints = waveSpawnPoints.ToList();
        if (zombieWaves.Count == 0) Log.Info("survival director: this map has no survival waves; no waves run");
        if (panel) panel!.SetActive(true);
        Show(timeBetweenWavesCountdownText, false);
        Show(waveMessagePopupText, false);
        _wasMaster = IsMaster;
        StartCoroutine(WaitForClock());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private IEnumerator WaitForClock()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            double now = RoundedTime();
            if (now == 0) continue;
            if (!InSurvival) Enabled = false;
            // A director that already follows a game (a replayed "init" or wave) must not restart it.
            else if (IsMaster && !_started && zombieWaves.Count > 0) View?.Rpc(nameof(init), CallTarget.AllBuffered, now);
            yield break;
        }
    }

    /// <summary>Starts the game over from the authored waves.</summary>
    public void Reset()
    {
        zombieWaves = BackUpListZombie.Select(w => Wave.Build(World, w.msg, w.Ai, w.sound, w.spawnPoints.ToList())).ToList();
        View?.Rpc(nameof(init), CallTarget.AllBuffered, RoundedTime());
    }

    // ------------------------------------------------------------------ remote calls

    [NetRpc]
    public void SetMaxAi(int max, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SetMaxAi))) return;
        if (max < 0) return;
        maxAi = max;
        if (Manager is { } manager) manager.maxAi = max;
    }

    [NetRpc]
    public void init(double time, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(init)) || !double.IsFinite(time)) return;
        IsGameOver = false;
        StartWave(1, time);
    }

    [NetRpc]
    public void SetCurrentWave(int wave, double time, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SetCurrentWave)) || !double.IsFinite(time)) return;
        if (wave < 1 || wave > TotalWaves) return;
        StartWave(wave, time);
    }

    /// <summary>Every client holds the same waves: the current one first, with its full bot counts.</summary>
    private void StartWave(int wave, double time)
    {
        currentWave = wave;
        lastTimeWaveEnded = time;
        _started = true;
        firedOnce = false;
        zombieWaves = BackUpListZombie.Skip(wave - 1)
            .Select(w => Wave.Build(World, w.msg, w.Ai, w.sound, waveSpawnPoints.ToList())).ToList();
    }

    [NetRpc]
    public void WaveStarted(int wave, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(WaveStarted)) || Stale(info)) return;
        if (currentWave - 1 >= 0 && currentWave - 1 < BackUpListZombie.Count && BackUpListZombie[currentWave - 1].sound is { } clip)
        {
            var source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = clip;
            source.Play();
        }
    }

    [NetRpc]
    public void SetAiRemaining(int count, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SetAiRemaining))) return;
        aiRemaining = Math.Max(0, count);
    }

    /// <summary>The master's spawn counts of the current wave, one per authored entry, so a new master spawns what is left.</summary>
    [NetRpc]
    public void SetBotsToSpawn(int wave, string counts, NetMessageInfo info)
    {
        if (IsMaster || !RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SetBotsToSpawn))) return;
        if (wave != currentWave || zombieWaves.Count == 0 || wave < 1 || wave > TotalWaves) return;
        var authored = BackUpListZombie[wave - 1].Ai;
        var parts = (counts ?? "").Split(',');
        if (parts.Length != authored.Count) return;
        var left = new List<WaveAi>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
            n = Math.Min(n, authored[i].numberToSpawn);
            if (n > 0) left.Add(new WaveAi { botTemplate = authored[i].botTemplate, templateName = authored[i].templateName, numberToSpawn = n });
        }
        zombieWaves[0].Ai.Clear();
        zombieWaves[0].Ai.AddRange(left);
    }

    [NetRpc]
    public void Respawn(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(Respawn))) return;
        var manager = Manager;
        if (manager is null || manager.Player) return;
        manager.SpawnPlayer(manager.team_1.teamName);
        // Joining also closes the menu and lets go of the pause, as the join button does.
        manager.JoinTeam(TeamTitles.Team1);
    }

    [NetRpc]
    public void AiSpawned(int viewId, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(AiSpawned))) return;
        WaveZombieSpectatorManager.instance?.ZombieSpawned(viewId);
    }

    [NetRpc]
    public void GameOver(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(GameOver))) return;
        IsGameOver = true;
        zombieWaves.Clear();
        Show(timeBetweenWavesCountdownText, true, m_WaveManager.CompletedText);
        // A player who joins a finished game learns it is over without hearing the old win.
        if (Stale(info)) return;
        GetComponent<AudioSource>()?.Stop();
        if (Audio.instance is { } audio) audio.PlaySound(WaveMultiplayerWinSound, 1f, Transform.Position);
    }

    /// <summary>A buffered call replayed to a player who joined after it was made.</summary>
    private bool Stale(NetMessageInfo info) => Net is { } net && info.Sender is not { IsLocal: true } && net.Time - info.Timestamp > 2.0;

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        if (survivorsAliveText) survivorsAliveText!.Value = "Survivors alive: " + I(SurvivorsAlive());
        if (killsText) killsText!.Value = "Kills: " + I(Net?.LocalPlayer.CustomProperties.TryGet<int>(PlayerProperties.Kills, out var k) == true ? k : 0);
        if (RoundedTime() == 0 || !InSurvival || !_started) return;
        if (IsMaster && !_wasMaster) TakeOver();
        _wasMaster = IsMaster;
        if (IsGameOver)
        {
            WriteCounters();
            return;
        }

        double e = Round(Net!.Time - lastTimeWaveEnded);
        if (e < timeBetweenWaves)
        {
            Show(timeBetweenWavesCountdownText, true, "The next wave begins in " + I((int)(timeBetweenWaves - e)) + " seconds.");
            WriteCounters();
            return;
        }
        // The start holds for the frames of one second; a frame that skips it still starts the wave.
        if (e <= timeBetweenWaves + 1 && _announced != currentWave) AnnounceWave();
        if (e > timeBetweenWaves) firedOnce = false;
        if (IsMaster) SpawnStep();
        WriteCounters();
    }

    /// <summary>
    /// The registry's players that still live: an entry whose body is gone, or was killed where
    /// this client did not see the death, stays in the list until the next death clears it.
    /// </summary>
    public static int SurvivorsAlive()
    {
        int n = 0;
        foreach (var p in WaveHumanSpectatorManager.instance?.players ?? [])
            if (p is not null && !p.IsDestroyed && p.GetComponent<Player.Damage.PlayerDamage>() is not { currentHp: <= 0f }) n++;
        return n;
    }

    private void AnnounceWave()
    {
        _announced = currentWave;
        if (IsMaster && currentWave == 1) View?.Rpc(nameof(Respawn), CallTarget.All);
        Show(timeBetweenWavesCountdownText, false);
        if (zombieWaves.Count > 0) StartCoroutine(Popup(zombieWaves[0].msg, 2));
        if (IsMaster) View?.Rpc(nameof(WaveStarted), CallTarget.AllBufferedViaServer, currentWave);
        if (!firedOnce)
        {
            Audio.instance?.PlaySound(startWaveSound, 1f, Transform.Position);
            firedOnce = true;
        }
    }

    private IEnumerator Popup(string message, int seconds)
    {
        Show(waveMessagePopupText, true, message);
        for (int i = 0; i < seconds; i++) yield return new WaitForSecondsRealtime(1f);
        Show(waveMessagePopupText, false);
    }

    /// <summary>The master tops the wave up to its bots per player, one a frame, and moves on when it is cleared.</summary>
    private void SpawnStep()
    {
        var net = Net!;
        aiAlive.RemoveAll(b => !b || b.GetComponent<MultiplayerAi>() is { IsDead: true });
        // A room made with no bots would wait for a wave that never comes: one per player at least.
        int target = Math.Max(1, Manager?.maxAi ?? maxAi) * (net.Room?.PlayerCount ?? 0);
        if (aiAlive.Count >= target || zombieWaves.Count == 0) return;
        var wave = zombieWaves[0];
        int remaining = wave.ToSpawn + aiAlive.Count;
        if (remaining != aiRemaining)
        {
            if (aiRemainingText) aiRemainingText!.Value = "Ai remaining: " + I(remaining);
            View?.Rpc(nameof(SetAiRemaining), CallTarget.AllBuffered, remaining);
        }
        if (wave.Ai.Count == 0)
        {
            if (aiAlive.Count > 0) return;
            zombieWaves.RemoveAt(0);
            if (zombieWaves.Count == 0)
            {
                View?.Rpc(nameof(GameOver), CallTarget.AllBuffered);
                return;
            }
            View?.Rpc(nameof(SetCurrentWave), CallTarget.AllBuffered, currentWave + 1, RoundedTime());
            View?.Rpc(nameof(Respawn), CallTarget.AllViaServer);
            Audio.instance?.PlaySound(startWaveSound, 1f, Transform.Position);
            return;
        }
        SpawnOne(net, wave);
    }

    private void SpawnOne(NetClient net, Wave wave)
    {
        if (wave.spawnPoints.Count == 0) wave.spawnPoints.AddRange(waveSpawnPoints);
        wave.spawnPoints.RemoveAll(p => p is null || !p.GameObject);
        if (wave.spawnPoints.Count == 0)
        {
            Log.Warning("survival director: the map has no \"waveSpawn\" points; no bots spawn");
            zombieWaves.Clear();
            return;
        }
        int pointIndex = NextPointIndex(World.Random, wave.spawnPoints.Count);
        int entryIndex = new System.Random(DateTime.Now.Millisecond).Next(wave.Ai.Count);
        var entry = wave.Ai[entryIndex];
        var point = wave.spawnPoints[pointIndex];
        GameObject? bot = null;
        if (entry.botTemplate is { } template)
            bot = net.InstantiateRoomObject(template.Path ?? template.Name, point.Position, Quaternion.Identity, 0);
        else Log.Warning($"survival wave {currentWave}: no bot template named \"{entry.templateName}\"; its bots are skipped");
        if (bot is not null) aiAlive.Add(bot);
        else if (entry.botTemplate is not null) Log.Warning($"survival wave {currentWave}: \"{entry.templateName}\" could not be made; counted as spawned");
        // A template that cannot be made counts as spawned, so the wave still ends.
        entry.numberToSpawn = bot is null && entry.botTemplate is null ? 0 : entry.numberToSpawn - 1;
        wave.spawnPoints.RemoveAt(pointIndex);
        if (entry.numberToSpawn <= 0) wave.Ai.Remove(entry);
        if (bot?.GetComponent<NetView>() is { } view) View?.Rpc(nameof(AiSpawned), CallTarget.AllBuffered, view.ViewId);
        View?.Rpc(nameof(SetBotsToSpawn), CallTarget.Others, currentWave, SpawnCounts());
    }

    /// <summary>The index of the next spawn point: the last of several is never drawn, so the list empties front to back.</summary>
    public static int NextPointIndex(RandomSource random, int count) => count <= 1 ? 0 : random.Range(0, count - 1);

    /// <summary>What is left to spawn of each authored entry of the current wave ("2,0,3").</summary>
    private string SpawnCounts()
    {
        if (currentWave < 1 || currentWave > TotalWaves || zombieWaves.Count == 0) return "";
        var left = zombieWaves[0].Ai;
        var used = new HashSet<WaveAi>();
        return string.Join(",", BackUpListZombie[currentWave - 1].Ai.Select(a =>
        {
            var match = left.FirstOrDefault(l => !used.Contains(l) && l.templateName == a.templateName);
            if (match is null) return "0";
            used.Add(match);
            return I(match.numberToSpawn);
        }));
    }

    private void WriteCounters()
    {
        if (aiRemainingText) aiRemainingText!.Value = "Ai remaining: " + I(aiRemaining);
        // The current wave against all the game's waves, on every client alike.
        if (currentWaveText) currentWaveText!.Value = "Wave#: " + I(currentWave) + "/" + I(currentWave + zombieWaves.Count - 1 + (IsGameOver ? 1 : 0));
    }

    // ------------------------------------------------------------------ room events

    /// <summary>A client that has just become master takes on the room's living bots and spawns what is left of the wave.</summary>
    private void TakeOver()
    {
        aiAlive.Clear();
        foreach (var bot in World.FindObjectsOfType<MultiplayerAi>())
            if (!bot.IsDead) aiAlive.Add(bot.Transform.Root.GameObject);
        Log.Info($"survival director: master now; wave {currentWave} goes on with {aiAlive.Count} bots alive");
    }

    public void OnPlayerEnteredRoom(NetPlayer player)
    {
        // The buffered calls bring the wave and the remaining count; what is left to spawn comes straight.
        if (Enabled && IsMaster && _started && !IsGameOver) View?.Rpc(nameof(SetBotsToSpawn), player, currentWave, SpawnCounts());
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Whole seconds, halves to the even neighbour.</summary>
    public static double Round(double seconds) => Math.Round(seconds, MidpointRounding.ToEven);

    private double RoundedTime() => Net is { } net ? Round(net.Time) : 0;

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Show(Text? text, bool on, string? value = null)
    {
        if (!text) return;
        if (value is not null) text!.Value = value;
        text!.GameObject.SetActive(on);
    }
}
