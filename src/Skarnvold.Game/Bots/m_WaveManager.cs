using System.Collections;
using System.Globalization;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>
/// The "Wave Survival" director, beside the match manager. The master client counts down, spawns
/// each wave's bots as room objects at the "waveSpawn" points, counts the kills, moves on when a
/// wave is exhausted, announces the completion after the last wave and restarts the series. It
/// mirrors its whole state to the other clients with one message, which every client shows on
/// its HUD; a client that joins or becomes master carries on from that state.
/// </summary>
public sealed class m_WaveManager : Component, IWaveDirector, IInRoomCallbacks
{
    private static readonly WorldLocal<m_WaveManager?> Instance = new();

    public static m_WaveManager? instance { get => Instance.Value; set => Instance.Value = value; }

    public const string BotRoot = "WaveAI/";
    public const string CompletedText = "CONGRATS, COMPLETED!!!";

    public List<WaveConfig> WaveList = new();
    public List<GameObject> SpawnPoints = new();
    public int CurrentWave;
    public int AmountToSpawn;
    public int CurrentSpawnAmount;
    public int CurrentAliveAmount;
    public bool LoadingNextWave;
    public bool WaveInProgress;
    public float TimeBetweenWaves = 10f;
    public float TimeBetweenWavesReset = 10f;
    public int AmountKilled;
    public NetView? pv;
    public bool StartTimer;
    public bool IsCompleted;
    public float RestartTimer = 10f;
    public float RestartTimerReset = 10f;
    public bool IsRestarting;
    /// <summary>Most bots alive at once, whatever the player count.</summary>
    public int MaxCapPerScene = 5;

    private bool _idle, _toldNoSpawns;

    private NetClient? Net => World.GetSystem<NetClient>();
    private bool IsMaster => Net is { IsMasterClient: true };
    private static RoomMultiplayerMenu? Manager => RoomMultiplayerMenu.instance;

    protected override void Start()
    {
        pv ??= GetComponent<NetView>();
        TimeBetweenWaves = TimeBetweenWavesReset;
        RestartTimer = RestartTimerReset;
        instance = this;
        if (WaveList.Count == 0)
        {
            // A map without a series (a test yard) has nothing to run.
            _idle = true;
            Log.Info("wave director: this map has no wave series; no waves run");
            return;
        }
        if (IsMaster)
        {
            pv?.Rpc(nameof(SyncSpawns), CallTarget.All);
            StartCoroutine(OpeningRoutine());
            Sync();
        }
        if (Manager?.audioZombieMode is { } music && music) music.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ------------------------------------------------------------------ state message

    /// <summary>Sends the whole state to everyone in the room now (or to one player who just came in).</summary>
    private void Sync(NetPlayer? to = null)
    {
        if (pv is null || !IsMaster) return;
        object?[] args =
        [
            CurrentWave, AmountToSpawn, CurrentSpawnAmount, CurrentAliveAmount, WaveInProgress, LoadingNextWave,
            AmountKilled, RestartTimer, IsRestarting, StartTimer, TimeBetweenWaves, MaxCapPerScene, CurrentAliveAmount, IsCompleted,
        ];
        if (to is null) pv.Rpc(nameof(SyncActualDataRPC), CallTarget.All, args);
        else pv.Rpc(nameof(SyncActualDataRPC), to, args);
        ShowCounters();
    }

    [NetRpc]
    public void SyncActualDataRPC(int currentWave, int amountToSpawn, int currentSpawned, int currentAlive, bool waveInProgress, bool loadingWave,
        int killedAmount, float restartTimer, bool isRestarting, bool startTimer, float timeBetweenWaves, int maxPerPlayer, int aliveZombies, bool completed,
        NetMessageInfo info)
    {
        // The master keeps its own state: an older copy must not overwrite it.
        if (IsMaster) return;
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SyncActualDataRPC))) return;
        CurrentWave = currentWave;
        AmountToSpawn = amountToSpawn;
        CurrentSpawnAmount = currentSpawned;
        WaveInProgress = waveInProgress;
        LoadingNextWave = loadingWave;
        AmountKilled = killedAmount;
        RestartTimer = Finite(restartTimer);
        IsRestarting = isRestarting;
        StartTimer = startTimer;
        TimeBetweenWaves = Finite(timeBetweenWaves);
        MaxCapPerScene = maxPerPlayer;
        CurrentAliveAmount = aliveZombies;
        IsCompleted = completed;
        ShowCounters();
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    // ------------------------------------------------------------------ remote calls

    [NetRpc]
    public void SyncSpawns(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SyncSpawns))) return;
        FindSpawns();
    }

    private void FindSpawns()
    {
        SpawnPoints.Clear();
        SpawnPoints.AddRange(World.FindAllWithTag(Content.Maps.MapNames.WaveSpawnTag));
    }

    [NetRpc]
    public void SyncWaveStart(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SyncWaveStart))) return;
        if (Audio.instance is { } audio) audio.PlaySound(audio.WaveStart, 1f, Vector3.Zero);
    }

    [NetRpc]
    public void RPCSyncCompleted(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(RPCSyncCompleted))) return;
        IsCompleted = true;
        if (Audio.instance is { } audio) audio.PlaySound(audio.WinSound, 1f, Vector3.Zero);
        int wins = m_PrefsHandler.GetInt(ProfileKeys.Win, 0);
        m_PrefsHandler.SetInt(ProfileKeys.Win, wins + 1);
        if (IsMaster) StartCoroutine(RestartRoutine());
    }

    [NetRpc]
    public void RPCResetMode(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(RPCResetMode))) return;
        CurrentWave = AmountToSpawn = CurrentSpawnAmount = CurrentAliveAmount = AmountKilled = 0;
        LoadingNextWave = WaveInProgress = StartTimer = IsCompleted = IsRestarting = false;
        TimeBetweenWaves = TimeBetweenWavesReset;
        RestartTimer = RestartTimerReset;
        // A restarted series begins without a countdown.
        SetupWave();
    }

    /// <summary>A wave bot died on this client (its owner's): the master counts it.</summary>
    public void RemoveAI() => pv?.Rpc(nameof(SyncRemoveAI), CallTarget.All);

    [NetRpc]
    public void SyncRemoveAI(NetMessageInfo info)
    {
        if (!IsMaster) return;
        if (!RemoteCalls.Allowed(this, info, SenderRule.Master, nameof(SyncRemoveAI))) return;
        // A death reported twice (or one of a bot this series did not spawn) must not end a wave early.
        if (CurrentAliveAmount <= 0 || AmountKilled >= CurrentSpawnAmount) return;
        CurrentAliveAmount--;
        AmountKilled++;
        Sync();
    }

    // ------------------------------------------------------------------ routines (master)

    private IEnumerator OpeningRoutine()
    {
        AmountToSpawn = 0;
        CurrentSpawnAmount = 0;
        LoadingNextWave = true;
        StartTimer = true;
        yield return Countdown(lastWaveOnly: false);
        StartTimer = false;
        Sync();
        yield return new WaitForSeconds(0.3f);
        SetupWave();
    }

    /// <summary>Publishes every 0.1 s while the countdown of the per-frame step runs.</summary>
    private IEnumerator Countdown(bool lastWaveOnly)
    {
        while (TimeBetweenWaves > 0f && LoadingNextWave && !WaveInProgress && StartTimer && IsMaster
               && (!lastWaveOnly || CurrentWave < WaveList.Count - 1))
        {
            Sync();
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Starts the current wave: its guns, its size, the start sound, the spawning.</summary>
    private void SetupWave()
    {
        if (!IsMaster || _idle || CurrentWave < 0 || CurrentWave >= WaveList.Count) return;
        Manager?.RecheckWaveWeapons();
        AmountKilled = 0;
        AmountToSpawn = WaveList[CurrentWave].SpawnAmount;
        pv?.Rpc(nameof(SyncWaveStart), CallTarget.All);
        StartCoroutine(SpawnRoutine());
        TimeBetweenWaves = TimeBetweenWavesReset;
        Sync();
    }

    /// <summary>Marks the wave as running half a second after its set-up, then spawns its bots.</summary>
    private IEnumerator SpawnRoutine(bool markRunning = true)
    {
        if (markRunning)
        {
            yield return new WaitForSeconds(0.5f);
            LoadingNextWave = false;
            WaveInProgress = true;
            Sync();
        }
        while (CurrentSpawnAmount < AmountToSpawn && !LoadingNextWave && IsMaster)
        {
            var wave = CurrentWave >= 0 && CurrentWave < WaveList.Count ? WaveList[CurrentWave] : null;
            yield return new WaitForSeconds(wave?.TimeBetweenSpawns ?? 1f);
            if (CurrentAliveAmount >= SpawnCap())
            {
                yield return new WaitForSeconds(5f);
                continue;
            }
            if (wave is not null) SpawnOne(wave);
        }
    }

    /// <summary>Most bots alive at once: the scene's cap, or fewer when the room holds few players.</summary>
    public int SpawnCap()
    {
        int perPlayers = (Manager?.maxAi ?? 0) * (Net?.Room?.PlayerCount ?? 0);
        return Math.Min(MaxCapPerScene, perPlayers);
    }

    private void SpawnOne(WaveConfig wave)
    {
        var net = Net;
        if (AmountToSpawn == CurrentSpawnAmount || net is null || !IsMaster) return;
        var folders = wave.SplitFolders();
        if (folders.Count == 0) return;
        string folder = folders[World.Random.Range(0, folders.Count)].Folder;
        var templates = World.Resources.LoadAll(BotRoot + folder).ToList();
        if (templates.Count == 0)
        {
            Log.Warning($"wave {CurrentWave}: the bot folder \"{BotRoot + folder}\" holds no templates; nothing spawned");
            return;
        }
        var template = templates[World.Random.Range(0, templates.Count)];
        SpawnPoints.RemoveAll(p => !p);
        if (SpawnPoints.Count == 0)
        {
            if (!_toldNoSpawns) Log.Warning("wave director: the map has no \"waveSpawn\" points; no bots spawn");
            _toldNoSpawns = true;
            return;
        }
        var point = SpawnPoints[World.Random.Range(0, SpawnPoints.Count)].Transform;
        if (net.MasterClient is null) return;
        var bot = net.InstantiateRoomObject(BotRoot + folder + "/" + template.Name, point.Position, point.Rotation, 0);
        if (bot is null) return;
        if (bot.GetComponent<NetView>() is { } view) pv?.Rpc("AiSpawned", CallTarget.AllBuffered, view.ViewId);
        CurrentSpawnAmount++;
        CurrentAliveAmount++;
        Sync();
    }

    private IEnumerator NextWaveRoutine()
    {
        if (Audio.instance is { } audio) audio.PlaySound(audio.WaveEnd, 1f, Vector3.Zero);
        AmountToSpawn = 0;
        CurrentSpawnAmount = 0;
        LoadingNextWave = true;
        StartTimer = true;
        yield return Countdown(lastWaveOnly: true);
        StartTimer = false;
        Sync();
        if (CurrentWave < WaveList.Count - 1)
        {
            CurrentWave++;
            SetupWave();
        }
        else pv?.Rpc(nameof(RPCSyncCompleted), CallTarget.All);
    }

    private IEnumerator RestartRoutine()
    {
        yield return new WaitForSeconds(5f);
        IsRestarting = true;
        WaveInProgress = false;
        Sync();
        while (RestartTimer > 0.1f && IsCompleted && !WaveInProgress && IsRestarting && IsMaster)
        {
            Sync();
            yield return new WaitForSeconds(0.1f);
        }
        if (IsMaster) pv?.Rpc(nameof(RPCResetMode), CallTarget.All);
    }

    // ------------------------------------------------------------------ every frame (master)

    protected override void Update()
    {
        if (_idle || !IsMaster) return;
        float dt = World.Time.DeltaTime;
        if (IsRestarting)
        {
            RestartTimer = Math.Max(0f, RestartTimer - dt);
            return;
        }
        if (!LoadingNextWave && CurrentAliveAmount <= 0 && CurrentSpawnAmount >= AmountToSpawn && WaveInProgress)
        {
            LoadingNextWave = true;
            WaveInProgress = false;
            StartCoroutine(NextWaveRoutine());
        }
        if (StartTimer && LoadingNextWave && !WaveInProgress) TimeBetweenWaves = Math.Max(0f, TimeBetweenWaves - dt);
    }

    // ------------------------------------------------------------------ HUD (every client)

    protected override void FixedUpdate()
    {
        if (!Manager?.Rules.WaveDirector ?? true) Enabled = false;
        if (_idle) return;
        var hud = r_GameUIController.instance;
        if (hud is null) return;
        if (IsRestarting) hud.SetWaveStartingText(true, "Restarting In (" + Round(RestartTimer) + ")");
        else if (IsCompleted) hud.SetWaveStartingText(true, CompletedText);
        else if (LoadingNextWave)
        {
            if (StartTimer) hud.SetWaveStartingText(true, "Starting Wave In : " + Round(TimeBetweenWaves));
        }
        else if (WaveInProgress)
        {
            hud.SetWaveStartingText(false, "");
            ShowCounters();
        }
    }

    /// <summary>
    /// The running wave's counters on the HUD. Also written whenever a state is made or applied: the
    /// state with a wave's last kill and the one that ends the wave often come in the same frame, and
    /// the physics step alone would then never show that kill.
    /// </summary>
    private void ShowCounters()
    {
        if (_idle || IsRestarting || IsCompleted || LoadingNextWave || !WaveInProgress) return;
        if (r_GameUIController.instance is not { } hud) return;
        hud.SetWaveText(CurrentWave, WaveList.Count);
        hud.SetZombiesText(AmountKilled, AmountToSpawn);
    }

    /// <summary>Whole seconds, halves to the even neighbour.</summary>
    public static string Round(float seconds) => Math.Round(seconds, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ room events

    public void OnPlayerEnteredRoom(NetPlayer player)
    {
        // A newcomer gets the state at once instead of a replay of every past one.
        if (!_idle && Enabled && IsMaster) Sync(player);
    }

    public void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (_idle || !Enabled || !newMaster.IsLocal) return;
        FindSpawns();
        if (IsRestarting || IsCompleted) StartCoroutine(RestartRoutine());
        else if (LoadingNextWave && StartTimer) StartCoroutine(ResumeCountdown());
        // A running wave goes on spawning; marking it as started again half a second later
        // could cut into the countdown that follows its end.
        else StartCoroutine(SpawnRoutine(markRunning: !WaveInProgress));
    }

    /// <summary>A countdown the old master left running goes on here, to the wave it was counting to.</summary>
    private IEnumerator ResumeCountdown()
    {
        // Before the first wave nothing has been killed yet; between waves the last wave's kills stand.
        bool opening = CurrentWave == 0 && AmountKilled == 0;
        yield return Countdown(lastWaveOnly: !opening);
        StartTimer = false;
        Sync();
        if (opening) SetupWave();
        else if (CurrentWave < WaveList.Count - 1)
        {
            CurrentWave++;
            SetupWave();
        }
        else pv?.Rpc(nameof(RPCSyncCompleted), CallTarget.All);
    }
}
