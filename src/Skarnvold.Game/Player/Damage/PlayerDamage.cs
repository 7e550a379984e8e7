using System.Collections;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Ragdolls;
using Skarnvold.Game.Match;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Player.Damage;

/// <summary>
/// Health of one player object, on every copy. A hit is decided on the client that sees it and
/// applied on every client through "DoDamage" or "AiDoDamage", so every copy lowers the same health
/// and shows the same ragdoll. The owner's copy also shakes the camera, flashes the blood overlay,
/// counts the death and schedules the respawn; the killer's client counts the kill.
/// </summary>
public sealed class PlayerDamage : Component, IFallDamageReceiver
{
    /// <summary>A body-part collider and the damage added to every hit on it.</summary>
    public sealed class HitBoxes
    {
        public Collider? box;
        public float damage;
    }

    public GUISkin? guiSKin;
    /// <summary>Maximum health.</summary>
    public float hp = 100f;
    public ObjectTemplate? ragdoll;
    public Texture2D? hitMarkTexture;
    public List<HitBoxes> hitBoxes = new();
    public float currentHp;
    /// <summary>Target local rotation of the main camera while it shakes; set only on the owner's copy.</summary>
    public Quaternion? camRot;
    public Quaternion camDefaultRotation = Quaternion.Identity;
    /// <summary>Hit-marker opacity; 2 on a hit, easing to 0.</summary>
    public float fadeValue;
    /// <summary>This client's shots do not hurt this player (a team mate).</summary>
    public bool disableDamage;
    /// <summary>Died by a player's hit or a fall; later "DoDamage" calls are ignored.</summary>
    public bool weKilled;
    public RoomMultiplayerMenu? rmm;
    public GameObject? networkObject;

    private NetView? _view;
    private Camera? _mainCamera;
    private bool _friendlyFireKnown;
    private bool _destroying;

    private NetClient? Net => World.GetSystem<NetClient>();
    /// <summary>A body without a network view (the playground's) is nobody else's: it counts as the local player's own.</summary>
    private bool IsMine => _view is null || _view.IsMine;
    private ModeRules Mode => GameModes.Rules(rmm?.gameMode ?? Net?.Room?.CustomProperties[RoomProperties.GameMode] as string);

    protected override void Awake()
    {
        currentHp = hp;
        _view = GetComponent<NetView>();
        if (IsMine)
        {
            _mainCamera = OwnMainCamera();
            if (_mainCamera is not null) camDefaultRotation = _mainCamera.Transform.LocalRotation;
            // The owner never shoots itself: its copy has no hit boxes.
            foreach (var entry in hitBoxes)
                if (entry.box) Destroy(entry.box);
            hitBoxes.Clear();
        }
        else
        {
            var capsule = GetComponent<CharacterController>();
            var physics = capsule is not null ? World.GetOrAddSystem<PhysicsWorld>() : null;
            foreach (var entry in hitBoxes)
            {
                if (!entry.box) continue;
                // Solid parts ride inside the body's own capsule; they must not stop it.
                physics?.IgnoreCollision(capsule!, entry.box!);
                var part = entry.box!.GameObject.GetComponent<HitBox>() ?? entry.box.GameObject.AddComponent<HitBox>();
                part.maxDamage = entry.damage;
                part.playerDamage = this;
                entry.box.IsTrigger = false;
            }
        }
        if (GetComponent<CharacterController>() is { } own)
            foreach (var corpse in World.FindObjectsOfType<RagdollBody>()) corpse.LetThrough(own);
        networkObject = World.FindWithTag(MatchSceneSetup.NetworkTag);
        rmm = networkObject?.GetComponent<RoomMultiplayerMenu>();
    }

    /// <summary>The main camera of the player's own rig; the scene's main camera when the rig has none.</summary>
    private Camera? OwnMainCamera()
    {
        foreach (var c in GetComponentsInChildren<Camera>(true))
            if (c.CompareTag(Camera.MainCameraTag)) return c;
        return Camera.Main;
    }

    // ------------------------------------------------------------------ local operations

    /// <summary>A hit found on this copy by a local shot or explosion.</summary>
    public void TotalDamage(float damage)
    {
        RefreshFriendlyFire();
        if (disableDamage || !Mode.PlayersHurtPlayers) return;
        var net = Net;
        if (net is null || !net.InRoom) return;
        fadeValue = 2f;
        _view?.Rpc(nameof(DoDamage), CallTarget.All, damage, net.LocalPlayer);
    }

    /// <summary>The motor's landing damage; only the owner sends it, naming itself the attacker.</summary>
    public void ApplyFallDamage(float damage)
    {
        var net = Net;
        if (!IsMine) return;
        if (_view is null)
        {
            // Outside a room nobody else sees the body; the fall hurts it here alone.
            if (DamageRules.IsAcceptable(damage)) TakePlayerHit(damage, null);
            return;
        }
        if (net is null || !net.InRoom) return;
        _view.Rpc(nameof(DoDamage), CallTarget.All, damage, net.LocalPlayer);
    }

    /// <summary>A bot's blow or bullet.</summary>
    public void ICEDoDamage(float damage)
    {
        if (Net is not { InRoom: true }) return;
        fadeValue = 2f;
        _view?.Rpc(nameof(AiDoDamage), CallTarget.All, damage);
    }

    /// <summary>The match manager moved the local player to another team; the body dies everywhere.</summary>
    public void SwapTeams()
    {
        if (Net is not { InRoom: true }) return;
        _view?.Rpc(nameof(DoSwapTeams), CallTarget.All);
    }

    // ------------------------------------------------------------------ remote calls

    [NetRpc]
    public void DoDamage(float damage, NetPlayer? attacker, NetMessageInfo info)
    {
        // A peer may only hurt in its own name, and only by a real amount.
        if (!AcceptableDamage(info, nameof(DoDamage), damage)) return;
        if (attacker is null || info.Sender is null || attacker.ActorNumber != info.Sender.ActorNumber)
        {
            RemoteCalls.Refuse(this, info, nameof(DoDamage), $"naming {attacker?.ToString() ?? "nobody"} as attacker", on: Name);
            return;
        }
        TakePlayerHit(damage, attacker);
    }

    /// <summary>A player's hit or a fall; <paramref name="attacker"/> is null for a body outside any room.</summary>
    private void TakePlayerHit(float damage, NetPlayer? attacker)
    {
        if (SpawnProtected() || !Mode.PlayersHurtPlayers || weKilled) return;
        Hurt();
        currentHp -= damage;
        if (currentHp >= 0f) return;
        Perish(new Death(DeathCause.PlayerHit, attacker));
    }

    [NetRpc]
    public void AiDoDamage(float damage, NetMessageInfo info)
    {
        if (!AcceptableDamage(info, nameof(AiDoDamage), damage)) return;
        // Bots strike on the master client that runs them; bot bullets count on the victim's own client.
        if (!RemoteCalls.Allowed(this, info, SenderRule.MasterOrOwner, nameof(AiDoDamage), on: Name)) return;
        if (SpawnProtected() || weKilled) return;
        Hurt();
        float old = currentHp;
        currentHp = old - damage;
        if (old > 0f && currentHp <= 0f) Perish(new Death(DeathCause.BotHit));
    }

    [NetRpc]
    public void DoSwapTeams(NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Owner, nameof(DoSwapTeams), on: Name)) return;
        Perish(new Death(DeathCause.TeamSwap));
    }

    /// <summary>A peer's damage amount must be finite and not negative.</summary>
    private bool AcceptableDamage(NetMessageInfo info, string call, float damage)
        => DamageRules.IsAcceptable(damage)
           || RemoteCalls.Refuse(this, info, call, "with damage " + damage.ToString(System.Globalization.CultureInfo.InvariantCulture), on: Name);

    // ------------------------------------------------------------------ death

    /// <summary>
    /// The one death path: every copy leaves a ragdoll; the owner's respawns the player, counts
    /// the death and removes the body; the killer's client counts the kill.
    /// </summary>
    private void Perish(Death death)
    {
        var cause = death.Cause;
        if (cause.HidesBody) Die();
        var ragdollObject = SpawnRagdoll();
        if (IsMine)
        {
            ragdollObject?.SendMessage("RespawnAfter", null, SendMessageOptions.RequireReceiver);
            if (cause.CountsDeath) ScoreCounters.RaiseLocal(Net, PlayerProperties.Deaths);
            StartCoroutine(DestroyPlayer(cause.RemoveAfter));
            // Killed by oneself: a fall or one's own explosive.
            string? message = death.Killer is { IsLocal: true } ? cause.SelfKillMessage : cause.OwnerMessage;
            if (message is not null && networkObject) networkObject!.SendMessage(message, Net?.NickName);
        }
        else
        {
            ragdollObject?.SendMessage("clearCamera", null, SendMessageOptions.RequireReceiver);
            if (cause.CreditsKiller && death.Killer is { IsLocal: true }) CreditKill();
        }
        if (cause.HidesBody) currentHp = 0f;
        if (cause.EndsPlayerHits) weKilled = true;
    }

    private bool SpawnProtected()
    {
        foreach (var p in GetComponents<ISpawnProtection>())
            if (p.IsSpawnProtected) return true;
        return false;
    }

    /// <summary>The owner feels the hit: the shake restarts and the screen flashes red.</summary>
    private void Hurt()
    {
        if (currentHp <= 0f || !IsMine || _destroying) return;
        StopAllCoroutines();
        StartCoroutine(ShakeCamera());
        r_BloodyScreen.instance?.OnHit();
    }

    private IEnumerator ShakeCamera()
    {
        var random = World.Random;
        int a = random.Range(-10, 10), b = random.Range(-10, 10);
        camRot = EulerMath.FromEuler(a, b, 0f);
        yield return new WaitForSeconds(0.1f);
        camRot = camDefaultRotation;
    }

    /// <summary>The body goes from the registry and from sight on this client.</summary>
    private void Die()
    {
        WaveHumanSpectatorManager.instance?.PlayerDied(GameObject);
        MultiplayerAi.PlayerDied(World, GameObject);
        var children = Transform.Children.ToList();
        foreach (var child in children) child.GameObject.SetActive(false);
    }

    /// <summary>The ragdoll at the body, in its pose and skin; null when the template has none.</summary>
    private GameObject? SpawnRagdoll()
    {
        if (ragdoll is null)
        {
            Log.Info($"{Name} has no ragdoll template; the body just disappears");
            return null;
        }
        var go = World.Instantiate(ragdoll, Transform.Position, Transform.Rotation);
        var velocity = GetComponent<CharacterController>()?.Velocity ?? Vector3.Zero;
        go.GetComponent<RagdollBody>()?.Take(Transform, velocity);
        return go;
    }

    private IEnumerator DestroyPlayer(float delay)
    {
        // A second death before the body is gone (a player hit after a bot kill) removes it once.
        if (_destroying) yield break;
        _destroying = true;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        else yield return null;
        var net = Net;
        if (net is not null && _view is not null && _view.IsMine) net.Destroy(GameObject);
        else Destroy(GameObject);
    }

    /// <summary>This client's player made the kill: the feed line, its "Kills", its team's score, the Gun Game step.</summary>
    private void CreditKill()
    {
        if (networkObject) networkObject!.SendMessage("AddKillNotification", VictimName);
        var net = Net;
        ScoreCounters.RaiseLocal(net, PlayerProperties.Kills);
        string? team = net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string;
        if (rmm is not null && team is not null)
            foreach (var title in Teams.Slots)
                if (team == rmm.Slot(title).teamName) ScoreCounters.RaiseRoom(net, Teams.ScoreKey(title));
        if (Mode.GunProgression)
        {
            GunGameStep();
            Log.Info("PlayerDamage()");
        }
    }

    /// <summary>The victim as the kill feed names it: its owner's nickname.</summary>
    private string VictimName => _view?.Owner?.NickName is { Length: > 0 } nick ? nick : Name;

    private void GunGameStep()
    {
        if (GunGame.controller is Component registered && registered)
        {
            registered.SendMessage("ChangeGun");
            return;
        }
        // A controller that has not registered yet is found by what it is.
        foreach (var c in World.FindObjectsOfType<Component>())
            if (c is IGunGameController)
            {
                c.GameObject.SendMessage("ChangeGun");
                return;
            }
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        RefreshFriendlyFire();
        float dt = World.Time.DeltaTime;
        fadeValue += (0f - fadeValue) * Math.Clamp(2f * dt, 0f, 1f);
        if (camRot is { } target && _mainCamera)
            _mainCamera!.Transform.LocalRotation = Quaternion.Slerp(_mainCamera.Transform.LocalRotation, target, dt * 15f);
    }

    /// <summary>Team mates of the local player are not hurt by its shots in the team modes.</summary>
    private void RefreshFriendlyFire()
    {
        // A body with replication gets the rule from the team its owner streams.
        if (IsMine || GetComponent<IPlayerReplica>() is not null) return;
        var net = Net;
        var owner = _view?.Owner;
        if (net is null || owner is null)
        {
            if (!_friendlyFireKnown) disableDamage = false;
            return;
        }
        _friendlyFireKnown = true;
        disableDamage = DamageRules.IsTeamMate(Mode,
            net.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string,
            owner.CustomProperties[PlayerProperties.TeamName] as string);
    }

    protected override void OnGUI()
    {
        if (IsMine)
        {
            // Blows that land on a body already dead take its health below zero; nobody has less than none.
            r_GameUIController.instance?.SetPlayerHealth(MathF.Max(0f, MathF.Truncate(currentHp)));
            if (guiSKin is not null) GUI.Skin = guiSKin;
            return;
        }
        // Fully faded markers are not drawn at all.
        if (hitMarkTexture is null || fadeValue < 1f / 255f) return;
        int s = DamageRules.HitMarkerSide(Screen.Height);
        var before = GUI.Color;
        GUI.Color = new Color(1f, 1f, 1f, fadeValue);
        GUI.DrawTexture(new Rect((Screen.Width - s) / 2f, (Screen.Height - s) / 2f, s, s), hitMarkTexture);
        GUI.Color = before;
    }
}
