/*
 * Keeps one player's body in step across the network, with one class serving both the owner's copy
 * and the puppets. IsMine decides the role: Awake strips the copy down to the parts its role
 * needs, and Start announces the spawn and lets the body through the barriers its mode allows.
 * OnStreamSerialize writes on the owner's side and, on a puppet, only stores what arrives in
 * fields; Update then applies those fields frame by frame to the transform, team rule, clips and
 * gun model. Shots travel apart from the stream: the sync methods call SyncWeaponsRPC on the other
 * copies, which passes the shot to the gun that ShowWeapon last made visible.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Bots;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Weapons;
using Skarnvold.Net;

namespace Skarnvold.Game.Player.Network;

/// <summary>
/// The player root's replication. The owner's copy streams its body, look target, team, animation
/// names, weapon and spawn protection; every other copy (a puppet) eases toward what arrives,
/// plays the same clips, shows the same third-person gun, and replays the owner's shots through it.
/// </summary>
public sealed class PlayerNetworkController : Component, IStateObserver, IPlayerReplica, ISpawnProtection
{
    public const float EaseRate = 8f;
    public const float ProtectionSeconds = 5f;
    public const string RemoteTag = "Remote";
    /// <summary>
    /// An ordinary string that travels in the stream as a clip name. CharacterAnimation sends it
    /// while prone, and AnimateArms compares against it, so both sides must use this constant.
    /// </summary>
    public const string NoArmClip = "Null";
    public const string ProtectionLabel = "<size=32><color=yelow>>SPAWN PROTECTION ACTIVE</color></size>";

    /// <summary>The only operations a peer may have run on a puppet's gun: one per kind of shot.</summary>
    public const string SyncMachineGun = "syncMachineGun", SyncShotGun = "syncShotGun",
        SyncGrenadeLauncher = "syncGrenadeLauncher", SyncKnife = "syncKnife";

    public Transform? lookTarget;
    public RoomMultiplayerMenu? rmm;
    public GameObject? currentActiveWeapon;
    public Transform? thirdPersonWeapons;
    public Transform? shoulderR, shoulderL;
    public CharacterAnimation? characterAnimation;
    public AnimationSpeed animationSpeed = new();
    /// <summary>
    /// Arm clips whose layer and shoulder mixing are already set up, so AnimateArms does not add
    /// the mixing transforms again when a gun is selected a second time.
    /// </summary>
    public List<string> mixedAnimations = new();
    public string? MovementAnimation;
    public string currentBlendedAnimation = "";
    public string? currentWeaponName;
    public string currentAnimation = "";
    public string blendedAnimation = "";
    /// <summary>
    /// The weapon name ShowWeapon handled last; while it equals currentWeaponName the models are
    /// not touched.
    /// </summary>
    public string prevWeap = "";
    public DrawPlayerName? drawPlayerName;
    public PlayerDamage? playerDamage;
    public HeadLookController? headLookController;
    public List<GameObject> remoteObjectsToDeactivate = new(), localObjectsToDeactivate = new();
    public List<Component> remoteScriptsToDeactivate = new(), localScriptsToDeactivate = new();
    public List<GameObject> objectsToShiftOnEnterExitVehicle = new();
    public bool playerIsOurs;
    /// <summary>
    /// Starts true, so a puppet counts as protected until the stream says otherwise. On the owner's
    /// copy Update derives it from SpawnProtectionTimer each frame, so setting it alone does not
    /// last; change the timer.
    /// </summary>
    public bool IsSpawnProtected { get; set; } = true;
    public float SpawnProtectionTimer = ProtectionSeconds;
    /// <summary>Far below the map until the owner's first stream item says where the body is.</summary>
    public Vector3 correctPlayerPos = new(0f, -100f, 0f);
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public string PlayerName = "";
    public Vector3 lookTargetPos;
    public Quaternion lookTargetRot = Quaternion.Identity;
    public string? playerTeam { get; set; } = "";
    public string animType = "";
    public List<Collider> ProtectionColliders = new();

    private NetView? _view;
    private Animation? _animation;

    private NetClient? Net => World.GetSystem<NetClient>();
    /// <summary>A body without a network view (the playground's) belongs to the local player.</summary>
    private bool IsMine => _view is null || _view.IsMine;
    /// <summary>
    /// The match menu's mode comes first, and the room property is used when there is no menu or it
    /// has no mode.
    /// </summary>
    private ModeRules Mode => GameModes.Rules(rmm?.gameMode ?? Net?.Room?.CustomProperties[RoomProperties.GameMode] as string);
    private string? LocalTeam => Net?.LocalPlayer.CustomProperties[PlayerProperties.TeamName] as string;
    /// <summary>The team of the player this copy belongs to, as its owner stored it.</summary>
    private string? OwnerTeam => IsMine ? LocalTeam : _view?.Owner?.CustomProperties[PlayerProperties.TeamName] as string;

    protected override void Awake()
    {
        _view = GetComponent<NetView>();
        playerIsOurs = IsMine;
        // A body outside any room (the playground's) has nobody to be shielded from.
        if (_view is null)
        {
            IsSpawnProtected = false;
            // The timer must be cleared along with the flag: with time left on it, the first
            // Update would switch protection on again.
            SpawnProtectionTimer = 0f;
        }
        // Must run before the owner's branch below, which destroys headLookController. The
        // animator beside that controller is preferred, and a search through the children is the
        // fallback.
        _animation = headLookController ? headLookController!.GetComponent<Animation>() : null;
        _animation ??= GetComponentInChildren<Animation>(true);
        if (playerIsOurs)
        {
            // Objects in these lists are only switched off, while the scripts are destroyed and
            // cannot be enabled again later.
            foreach (var go in localObjectsToDeactivate) if (go) go.SetActive(false);
            foreach (var c in localScriptsToDeactivate) if (c) Destroy(c);
            if (headLookController) Destroy(headLookController!);
            headLookController = null;
        }
        else
        {
            // The first-person guns belong to the owner's screen; the puppet shows third-person models.
            var rack = GetComponentInChildren<WeaponManager>(true);
            if (rack)
                foreach (var child in rack!.Transform.Children) child.GameObject.SetActive(false);
            // Hit box objects are gathered on puppets only; the owner's copy keeps just what the
            // list was given beforehand.
            if (playerDamage)
                foreach (var entry in playerDamage!.hitBoxes)
                    if (entry.box) objectsToShiftOnEnterExitVehicle.Add(entry.box!.GameObject);
            foreach (var go in remoteObjectsToDeactivate) if (go) go.SetActive(false);
            foreach (var c in remoteScriptsToDeactivate) if (c) Destroy(c);
            GameObject.Tag = RemoteTag;
            // Comes after the deactivation loop, so a look target that was switched off is active
            // again for the head to follow.
            if (Alive(lookTarget) && !lookTarget!.GameObject.ActiveSelf) lookTarget.GameObject.SetActive(true);
        }
        // Found here because Mode reads it when Start collects the barriers.
        rmm = World.FindWithTag(MatchSceneSetup.NetworkTag)?.GetComponent<RoomMultiplayerMenu>();
    }

    protected override void Start()
    {
        // Sent from Start: the view has its id by then on every copy.
        if (Net is { InRoom: true }) _view?.Rpc(nameof(ISpawned), CallTarget.AllViaServer);
        CollectProtectionColliders();
    }

    /// <summary>Spawn barriers this body passes, by the mode: all of them, its own team's, or none.</summary>
    private void CollectProtectionColliders()
    {
        // Cleared first, so running this again does not list a barrier twice.
        ProtectionColliders.Clear();
        var barriers = Mode.SpawnBarriers;
        string? team = OwnerTeam;
        foreach (var (barrierTeam, collider) in Barriers())
        {
            if (barriers == SpawnBarrierRule.All || (barriers == SpawnBarrierRule.OwnTeam && barrierTeam == team))
                ProtectionColliders.Add(collider);
        }
        // Ignoring collisions needs a CharacterController. Without one the list is still filled,
        // but no pair is registered with the physics.
        var body = GetComponent<CharacterController>();
        if (body is null || ProtectionColliders.Count == 0) return;
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        foreach (var c in ProtectionColliders) physics.IgnoreCollision(body, c);
    }

    private IEnumerable<(string Team, Collider Collider)> Barriers()
    {
        // Barriers come from two component types. A volume that also carries SpawnProtection is
        // skipped in the second loop, so the same barrier is not returned by both.
        foreach (var b in World.FindObjectsOfType<SpawnProtection>())
            if (b.GetComponent<Collider>() is { } c) yield return (b.Team, c);
        foreach (var b in World.FindObjectsOfType<SpawnBarrierVolume>())
            if (b.Collider is { } c && b.GetComponent<SpawnProtection>() is null) yield return (b.Team, c);
    }

    // ------------------------------------------------------------------ stream

    public void OnStreamSerialize(StateStream stream, NetMessageInfo info)
    {
        // The items carry no names, so the eleven writes and the eleven reads below must keep the
        // same order and types. A new item has to be added at the same place in both halves.
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(GameObject.Name);
            // A missing look target still sends a placeholder, because leaving the item out would
            // shift each later one.
            stream.SendNext(Alive(lookTarget) ? lookTarget!.Position : Vector3.Zero);
            stream.SendNext(Alive(lookTarget) ? lookTarget!.Rotation : Quaternion.Identity);
            stream.SendNext(LocalTeam);
            stream.SendNext(characterAnimation?.animationSyncHelper);
            stream.SendNext(characterAnimation?.animationForHands);
            stream.SendNext(characterAnimation?.activeWeapon);
            stream.SendNext(characterAnimation?.animationType);
            stream.SendNext(IsSpawnProtected);
            return;
        }
        // Nothing is moved here. The values wait in fields until Update eases toward them, which
        // hides the gaps between stream items.
        correctPlayerPos = stream.ReceiveNext(correctPlayerPos);
        correctPlayerRot = stream.ReceiveNext(correctPlayerRot);
        PlayerName = stream.ReceiveNext(PlayerName);
        lookTargetPos = stream.ReceiveNext(lookTargetPos);
        lookTargetRot = stream.ReceiveNext(lookTargetRot);
        // The team is read with null rather than the present value, unlike its neighbours, so the
        // previous team is not offered as the default.
        playerTeam = stream.ReceiveNext<string?>(null);
        currentAnimation = stream.ReceiveNext(currentAnimation);
        blendedAnimation = stream.ReceiveNext(blendedAnimation);
        currentWeaponName = stream.ReceiveNext(currentWeaponName);
        animType = stream.ReceiveNext(animType);
        IsSpawnProtected = stream.ReceiveNext(IsSpawnProtected);
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        // Worked out anew each frame, so the branch below follows the view's current ownership.
        // The stripping done in Awake is not repeated.
        playerIsOurs = IsMine;
        float dt = World.Time.DeltaTime;
        if (playerIsOurs)
        {
            // Counts down from ProtectionSeconds. Once spent, the timer is put back to 0 each
            // frame, so it does not run ever further below zero.
            SpawnProtectionTimer -= dt;
            if (SpawnProtectionTimer > 0f) IsSpawnProtected = true;
            else
            {
                IsSpawnProtected = false;
                SpawnProtectionTimer = 0f;
            }
            return;
        }

        // The share of the remaining distance covered this frame. At 0.02 s it is 0.16; from 0.125
        // s upward it is clamped to 1 and the body lands on the target without overshooting.
        float t = Math.Clamp(dt * EaseRate, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, correctPlayerPos, t);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, correctPlayerRot, t);
        if (Alive(lookTarget))
        {
            // Only the position is eased; the rotation is taken over at once.
            lookTarget!.Position = Vector3.Lerp(lookTarget.Position, lookTargetPos, t);
            lookTarget.Rotation = lookTargetRot;
        }
        // The root's name carries the player's name, and DrawPlayerName reads its tag text from
        // there.
        if (PlayerName.Length > 0 && GameObject.Name != PlayerName) GameObject.Name = PlayerName;
        // Checked each frame, since the mode and both teams can change or arrive after the spawn.
        ApplyTeamRule();
        AnimateBody();
        AnimateArms();
        ShowWeapon();
    }

    /// <summary>Team mates of the local player are spared its shots and wear a name tag; everyone else neither.</summary>
    private void ApplyTeamRule()
    {
        bool mate = DamageRules.IsTeamMate(Mode, LocalTeam, playerTeam);
        if (playerDamage) playerDamage!.disableDamage = mate;
        if (drawPlayerName) drawPlayerName!.Enabled = mate;
    }

    private void AnimateBody()
    {
        if (_animation is null) return;
        // Speed, layer and wrap mode are set only when the clip name changes, using the movement
        // kind known at that moment. The cross-fade below runs each frame.
        if (currentAnimation != MovementAnimation)
        {
            MovementAnimation = currentAnimation;
            if (_animation[MovementAnimation] is { } state)
            {
                state.Speed = animationSpeed.For(animType);
                state.Layer = 1;
                state.WrapMode = WrapMode.Loop;
            }
        }
        // The name comes from another machine, so an empty one or one this model has no clip for
        // is passed over.
        if (!string.IsNullOrEmpty(MovementAnimation) && _animation.Has(MovementAnimation)) _animation.CrossFade(MovementAnimation);
    }

    private void AnimateArms()
    {
        if (_animation is null) return;
        if (blendedAnimation != currentBlendedAnimation)
        {
            currentBlendedAnimation = blendedAnimation;
            // Setup runs once for each clip. A name without a state is not recorded, so it is
            // looked up again the next time it is selected.
            if (currentBlendedAnimation != NoArmClip && !mixedAnimations.Contains(currentBlendedAnimation)
                && _animation[currentBlendedAnimation] is { } state)
            {
                // The arm clip gets its own layer, apart from the body clip's layer 1, and is
                // mixed in at the shoulders, so a gun pose can run beside a walking clip.
                state.Layer = 4;
                state.WrapMode = WrapMode.Loop;
                if (Alive(shoulderR)) state.AddMixingTransform(shoulderR!);
                if (Alive(shoulderL)) state.AddMixingTransform(shoulderL!);
                mixedAnimations.Add(currentBlendedAnimation);
            }
        }
        if (currentBlendedAnimation != NoArmClip && currentBlendedAnimation.Length > 0 && _animation.Has(currentBlendedAnimation))
            _animation.Play(currentBlendedAnimation);
    }

    private void ShowWeapon()
    {
        // Null means no weapon name has been received, so the models stay as they are.
        if (currentWeaponName is null || currentWeaponName == prevWeap) return;
        if (Alive(thirdPersonWeapons))
        {
            // Cleared before the search: a name that matches no model leaves no gun behind, and
            // SyncWeaponsRPC then drops the shots.
            currentActiveWeapon = null;
            foreach (var child in thirdPersonWeapons!.Children)
            {
                if (!IsGunModel(child)) continue;
                bool shown = child.Name == currentWeaponName;
                child.GameObject.SetActive(shown);
                if (shown) currentActiveWeapon = child.GameObject;
            }
        }
        // Recorded even when no model matched, so an unknown name costs one search and not one per
        // frame.
        prevWeap = currentWeaponName;
    }

    /// <summary>The hand also holds bones and grips; only the gun models are switched.</summary>
    private static bool Alive(Transform? t) => t is not null && !t.GameObject.IsDestroyed;

    /// <summary>
    /// Compares the child's name with weaponName in the gun table. A model must be named exactly
    /// like its entry to be switched, and other children keep their state.
    /// </summary>
    private static bool IsGunModel(Transform child)
        => Content.Guns.GunTable.All.Any(g => g.weaponName == child.Name);

    protected override void OnGUI()
    {
        if (!playerIsOurs || !IsSpawnProtected) return;
        GUI.Label(new Rect(5f, Screen.Height - 38f, Screen.Width - 5f, 50f), ProtectionLabel);
    }

    // ------------------------------------------------------------------ remote calls

    [NetRpc]
    public void ISpawned() => WaveHumanSpectatorManager.instance?.PlayerSpawned(GameObject);

    /// <summary>A shot of the owner replayed by the puppet's visible gun; the name is checked against the four replays.</summary>
    [NetRpc]
    public void SyncWeaponsRPC([NetOneOf(SyncMachineGun, SyncShotGun, SyncGrenadeLauncher, SyncKnife)] string functionName, float value)
    {
        // A shot that arrives before a gun is shown, or while the gun is inactive, is dropped and
        // not kept for later.
        if (!currentActiveWeapon || !currentActiveWeapon!.ActiveInHierarchy) return;
        currentActiveWeapon.SendMessage(functionName, value, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Each kind of shot packs its one number into the shared float: the error angle, the fraction
    /// count or the launch speed. The knife has none and sends 0.
    /// </summary>
    public void syncMachineGun(float errorAngle) => SendSync(SyncMachineGun, errorAngle);
    public void syncShotGun(int fractions) => SendSync(SyncShotGun, fractions);
    public void syncGrenadeLauncher(float initialSpeed) => SendSync(SyncGrenadeLauncher, initialSpeed);
    public void syncKnife() => SendSync(SyncKnife, 0f);

    private void SendSync(string functionName, float value)
    {
        // Outside a room there is nobody to replay the shot, so the call ends here. Others leaves
        // out the sender's own copy.
        if (Net is not { InRoom: true }) return;
        _view?.Rpc(nameof(SyncWeaponsRPC), CallTarget.Others, functionName, value);
    }
}
