using System.Collections;
using System.Globalization;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// On a dead player's ragdoll. The owner's ragdoll shows its camera and the countdown, then
/// respawns the local player in its team; on every other client the camera goes at once. The body
/// freezes where it lies until its <see cref="Content.Ragdolls.Corpse"/> removes it.
/// </summary>
public sealed class RagdollController : Component
{
    private static readonly WorldLocal<int> DeathsAtLastDeath = new();

    /// <summary>The lifetime death count read at the last local death.</summary>
    public static int Deaths { get => DeathsAtLastDeath.Value; set => DeathsAtLastDeath.Value = value; }

    public GUISkin? guiSKin;
    /// <summary>The ragdoll's own camera, used while the local player is dead.</summary>
    public GameObject? cam;
    /// <summary>Seconds until the respawn.</summary>
    public int timer = 5;
    /// <summary>This ragdoll belongs to the local player.</summary>
    public bool gui;

    private bool _counting;

    protected override void Start()
    {
        if (gui && cam)
        {
            // Only one's own death closes one's menu; a spectator reading the scoreboard keeps it.
            r_GameUIController.instance?.CheckIfMenuOpenOnRestartOrDie();
            Deaths = m_PrefsHandler.GetInt(ProfileKeys.Deaths, 0);
            m_PrefsHandler.SetInt(ProfileKeys.Deaths, Deaths + 1);
        }
        StartCoroutine(FreezeAfter(timer));
    }

    private IEnumerator FreezeAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Freeze();
    }

    private void Freeze()
    {
        foreach (var rb in Transform.Root.GameObject.GetComponentsInChildren<Rigidbody>(true)) rb.IsKinematic = true;
    }

    /// <summary>Starts the countdown; the first second ends one second from now.</summary>
    public void RespawnAfter()
    {
        gui = true;
        if (_counting) return;
        _counting = true;
        StartCoroutine(EverySecond());
    }

    private IEnumerator EverySecond()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            _respawnAfter();
        }
    }

    public void _respawnAfter()
    {
        if (timer > 0) timer -= 1;
        if (timer > 0) return;
        var manager = RoomMultiplayerMenu.instance;
        // Killed by the round's last kill: the restart spawns every team player, so spawning here
        // as well would put the player down twice within half a second. Look on until it has.
        if (manager is not null && manager.roundEnded)
        {
            if (!_awaitingRestart) StartCoroutine(AwaitRestart(manager));
            return;
        }
        Finish(spawn: true);
    }

    private bool _awaitingRestart;

    private IEnumerator AwaitRestart(RoomMultiplayerMenu manager)
    {
        _awaitingRestart = true;
        while (manager && manager.roundEnded && !manager.Player) yield return null;
        Finish(spawn: !manager || !manager.Player);
    }

    private void Finish(bool spawn)
    {
        clearCamera();
        var net = World.GetSystem<NetClient>();
        if (spawn && net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] is string team && team.Length > 0)
            RoomMultiplayerMenu.instance?.SpawnPlayer(team);
        // The freeze routine ends with this component; the body must not keep falling.
        Freeze();
        Destroy(this);
    }

    public void clearCamera()
    {
        if (cam) Destroy(cam);
        cam = null;
    }

    protected override void OnGUI()
    {
        if (!gui || !cam) return;
        if (guiSKin is not null) GUI.Skin = guiSKin;
        GUI.Label(new Rect(Screen.Width / 2f - 75f, Screen.Height / 2f - 15f, 150f, 30f), "Respawn in: " + timer.ToString(CultureInfo.InvariantCulture));
    }
}
