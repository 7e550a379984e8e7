using System.Collections;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>
/// A networked bot. Its brain runs on whichever client is master client in that frame: it picks
/// the nearest human player, walks, runs or wanders over the navigation grid and strikes or
/// shoots. Every other client follows the streamed position, rotation and clip. Damage reaches
/// every copy through "ApplyDamage"; each copy runs the death once, and the owner replaces the
/// body with its ragdoll over the network.
/// </summary>
public sealed class MultiplayerAi : Component, IBulletBot, IStateObserver
{
    public const string AttackClipName = "Attack", WalkClipName = "Walk", RunClipName = "Run", ReloadClipName = "Reload", ReactClipName = "React";
    public const string AggroKey = "Aggro", AttackKey = "Attack", ReactKey = "React";

    private static readonly WorldLocal<Action<MultiplayerAi, NetPlayer?>?> KilledHandlers = new();

    /// <summary>Raised on every client that runs a bot's death, with the killer it was given.</summary>
    public static event Action<MultiplayerAi, NetPlayer?>? Killed
    {
        add => KilledHandlers.Value += value;
        remove => KilledHandlers.Value -= value;
    }

    public bool patrols;
    public bool usesGuns;
    public float health = 100f;
    /// <summary>The body left behind; spawned over the network by its resource path.</summary>
    public ObjectTemplate? ragdoll;
    public float MinDamage = 3f, MaxDamage = 10f;
    public int enemyAiKillXpReward = 30;
    public float defaultSpeed;
    public bool run;
    public float runSpeed = 5f;
    public float distanceToWalk = 10f;
    public int distanceToNextPatrolPoint;
    public GameObject? objectToAttack;
    public AiStates state = AiStates.Idle;
    public Animation? animation;
    public NavMeshAgent? navMeshAgent;
    public float orignStopDist;
    public List<Clip> clips = new();
    public WalkClip? walkClip;
    public List<WalkClip> walkClips = new();
    public List<AttackClip> attackClips = new();
    public float secondsToDoAttack;
    public bool isAttacking;
    public bool reactedOnce;
    public float soundVolume = 1f;
    public float aggroSoundDistance = 20f;
    public AudioClip? hitReactSound;
    public List<AudioClip> attackSounds = new();
    public AudioClip? attackSound;
    public List<AudioClip> aggroSounds = new();
    public AudioClip? aggroSound;
    public bool once;
    public Vector3 realPosition = new(float.NegativeInfinity);
    public bool IsDead;
    public NetPlayer? LastHitter;
    public int bulletsPerSpree = 3;

    /// <summary>Per second: how fast another client's copy closes on the streamed position.</summary>
    public const float FollowRate = 12f;

    private NetView? _view;
    private Vector3 _lastDestination = new(float.NaN);

    float IBulletBot.health => health;
    public bool HasTarget => objectToAttack;

    private NetClient? Net => World.GetSystem<NetClient>();
    private static RoomMultiplayerMenu? Manager => RoomMultiplayerMenu.instance;
    private bool Owned => _view is null || _view.IsMine;
    private bool RunsBrain => Net is { IsMasterClient: true };
    private float Reach => navMeshAgent?.StoppingDistance ?? 0f;

    // ------------------------------------------------------------------ creation

    protected override void Awake()
    {
        var net = Net;
        if (net is not { InRoom: true })
        {
            // Outside a room the ambient zombie of the menu scenes is what walks; this bot never acts.
            Enabled = false;
            Destroy(this);
            return;
        }
        _view = GetComponent<NetView>();
        navMeshAgent ??= GetComponent<NavMeshAgent>();
        if (navMeshAgent is not null)
        {
            // The brain faces the path itself.
            navMeshAgent.UpdateRotation = false;
            defaultSpeed = navMeshAgent.Speed;
            orignStopDist = navMeshAgent.StoppingDistance;
        }
        animation ??= GetComponentInChildren<Animation>(includeInactive: true);
        RegisterClips();
    }

    // Sent from Start, not at creation: a call made while the object is being created would reach
    // the others before the object itself and be lost there.
    protected override void Start()
    {
        if (Net is { IsMasterClient: true } && _view is not null)
        {
            _view.Rpc(nameof(SetAttackSound), CallTarget.AllBuffered, DrawIndex(attackSounds.Count));
            _view.Rpc(nameof(SetAggroSound), CallTarget.AllBuffered, DrawIndex(aggroSounds.Count));
        }
    }

    /// <summary>Uniform over the first count − 1 entries; entry 0 when there is only one.</summary>
    private int DrawIndex(int count) => World.Random.Range(0, count - 1);

    // Every clip of the template must be playable on the animation player under its own name.
    private void RegisterClips()
    {
        if (animation is null) return;
        foreach (var c in clips.Concat(walkClips).Concat(attackClips))
        {
            if (c.animationClip is null || string.IsNullOrEmpty(c.name)) continue;
            var s = animation[c.name] ?? animation.AddClip(c.animationClip, c.name);
            s.Speed = c.speed;
            if (c.wrapMode != WrapMode.Default) s.WrapMode = c.wrapMode;
        }
    }

    // ------------------------------------------------------------------ remote calls

    [NetRpc]
    public void SetAttackSound(int index) => attackSound = Pick(attackSounds, index);

    [NetRpc]
    public void SetAggroSound(int index) => aggroSound = Pick(aggroSounds, index);

    private AudioClip? Pick(List<AudioClip> list, int index)
    {
        if (list.Count == 0) return null;
        if (index < 0 || index >= list.Count) index = DrawIndex(list.Count);
        return list[index];
    }

    [NetRpc]
    public void PlaySound(string key)
    {
        var clip = key switch
        {
            AttackKey => attackSound,
            ReactKey => hitReactSound,
            AggroKey => aggroSound,
            _ => null,
        };
        if (clip is null) return;
        // Heard from where the bot stands, so a player can tell where a blow or a growl came from.
        Match.Audio.instance?.PlaySound(clip, soundVolume, Transform.Position, spatialBlend: 1f);
    }

    /// <summary>Starts a gun spree on this copy; only the client that runs the bots may ask.</summary>
    [NetRpc]
    public void GGO(NetMessageInfo info)
    {
        if (!FromBrain(info, nameof(GGO))) return;
        isAttacking = true;
        StartCoroutine(GunSpree());
    }

    [NetRpc]
    public void ApplyDamage(float damage, NetPlayer? player, NetMessageInfo info)
    {
        // A peer may only hurt a bot in its own name, and only by a real amount.
        var sender = info.Sender;
        if (!DamageRules.IsAcceptable(damage) || (sender is not null && !sender.IsLocal && (player is null || player.ActorNumber != sender.ActorNumber)))
        {
            RemoteCalls.Refuse(this, info, nameof(ApplyDamage), $"naming {player?.ToString() ?? "nobody"} with damage {damage.ToString(System.Globalization.CultureInfo.InvariantCulture)}", on: BotName);
            return;
        }
        TakeDamage(damage, player);
    }

    /// <summary>The bot's death reached the last hitter's client: in Gun Game it moves on to the next gun.</summary>
    [NetRpc]
    public void ChangeGun(NetMessageInfo info)
    {
        if (!GameModes.Rules(Manager?.gameMode).GunProgression) return;
        // Only a death this client has seen, with this client's player as the last hitter, moves its gun on.
        if (!IsDead || LastHitter is null || Net?.LocalPlayer is not { } me || LastHitter.ActorNumber != me.ActorNumber)
        {
            RemoteCalls.Refuse(this, info, nameof(ChangeGun), "for a death this client has not seen its player score", on: BotName);
            return;
        }
        if (GunGame.controller is Component controller && controller) controller.SendMessage(nameof(ChangeGun));
    }

    /// <summary>How refusals name this bot.</summary>
    private string BotName => "bot " + Name;

    /// <summary>The bot's brain runs on the master client; a bot may also belong to a player.</summary>
    private bool FromBrain(NetMessageInfo info, string call) => RemoteCalls.Allowed(this, info, SenderRule.MasterOrOwner, call, on: BotName);

    // ------------------------------------------------------------------ operations for bullets and explosions

    /// <summary>A hit found on this client by the local player's shot or blast.</summary>
    public void DamageAI(float damage, NetPlayer? player)
    {
        // Through the server, so every client applies the hits in one order and sees the same killing blow.
        _view?.Rpc(nameof(ApplyDamage), CallTarget.AllBufferedViaServer, damage, player);
        var marker = Manager?.HitMarker;
        if (marker is not null && marker) marker.GameObject.SetActive(true);
    }

    /// <summary>A shot hit a bot without a target: it turns on the shooter, when the shooter is a player.</summary>
    public void AttackShooter(GameObject? shooter)
    {
        if (shooter is null || !shooter || shooter.GetComponent<PlayerDamage>() is null) return;
        state = AiStates.Attack;
        objectToAttack = shooter;
    }

    /// <summary>Every bot of this client that hunts <paramref name="player"/> lets go of it.</summary>
    public static void PlayerDied(World world, GameObject player)
    {
        foreach (var bot in world.FindObjectsOfType<MultiplayerAi>())
            if (ReferenceEquals(bot.objectToAttack, player)) bot.objectToAttack = null;
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        var net = Net;
        if (net is not { IsConnected: true } || net.Room is not { } room || room.PlayerCount == 0) return;
        if (Manager is { isLeaving: true }) return;
        if (RunsBrain)
        {
            if (health <= 0f && !IsDead) Death(LastHitter);
            if (health <= 0f || IsDead || navMeshAgent is null || !navMeshAgent.IsOnNavMesh) return;
            switch (state)
            {
                case AiStates.Attack: AttackStep(room); break;
                case AiStates.Idle: IdleStep(room); break;
            }
            return;
        }
        if (!float.IsNegativeInfinity(realPosition.X))
        {
            // Easing at the agent's walking speed alone would leave a copy a metre or more behind a
            // running bot; at least FollowRate keeps it within a few tenths of the owner's.
            float rate = MathF.Max(navMeshAgent?.Speed ?? 1f, FollowRate);
            Transform.Position = Vector3.Lerp(Transform.Position, realPosition, Math.Clamp(Time.DeltaTime * rate, 0f, 1f));
        }
        if (navMeshAgent is not null && !navMeshAgent.Enabled) navMeshAgent.Enabled = true;
        // A client that ran the brain until a hand-over must not keep walking its old path.
        if (navMeshAgent is { HasPath: true } || navMeshAgent is { PathPending: true })
        {
            navMeshAgent.ResetPath();
            _lastDestination = new Vector3(float.NaN);
        }
    }

    private static List<GameObject>? Humans => WaveHumanSpectatorManager.instance?.players;

    private float DistanceTo(GameObject go) => Vector3.Distance(Transform.Position, go.Transform.Position);

    private void FacePath() => FaceTowards(navMeshAgent!.SteeringTarget);

    /// <summary>Turns the bot about the vertical axis towards a point, at the agent's angular speed.</summary>
    private void FaceTowards(Vector3 point)
    {
        var to = point - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-10f) return;
        var look = EulerMath.LookRotation(to, Vector3.UnitY);
        // About the vertical axis only.
        look = Quaternion.Normalize(new Quaternion(0f, look.Y, 0f, look.W));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(navMeshAgent!.AngularSpeed * Time.DeltaTime, 0f, 1f));
    }

    private void MoveTo(Vector3 target)
    {
        var agent = navMeshAgent!;
        agent.IsStopped = false;
        // A path is searched only when the target has moved on; the chase asks every frame.
        if (Vector3.DistanceSquared(_lastDestination, target) < 0.25f && (agent.HasPath || agent.PathPending)) return;
        _lastDestination = target;
        agent.SetDestination(target);
    }

    private void StopAgent() => navMeshAgent!.IsStopped = true;

    private void IdleStep(NetRoom room)
    {
        var agent = navMeshAgent!;
        FacePath();
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            if (run) PlayClip(RunClipName, runSpeed);
            else PlayClip(WalkClipName, null);
        }
        else if (Wander() is { } point)
        {
            MoveTo(point);
        }

        var candidate = room.PlayerCount == 1 ? Alive(Manager?.Player) : FirstCloser(Humans);
        if (candidate is not null && (!patrols || DistanceTo(candidate) <= aggroSoundDistance))
            objectToAttack = candidate;
        if (objectToAttack)
        {
            state = AiStates.Attack;
            agent.StoppingDistance = orignStopDist;
            MoveTo(objectToAttack!.Transform.Position);
        }
    }

    private static GameObject? Alive(GameObject? go) => go is not null && go ? go : null;

    /// <summary>
    /// Walks the list in order: the first entry is the candidate, a missing entry clears it, and the
    /// first entry strictly nearer than the candidate wins and ends the walk.
    /// </summary>
    public GameObject? FirstCloser(IReadOnlyList<GameObject>? list)
    {
        if (list is null) return null;
        GameObject? candidate = null;
        foreach (var e in list)
        {
            if (!e) { candidate = null; continue; }
            if (candidate is null) candidate = e;
            else if (DistanceTo(e) < DistanceTo(candidate))
            {
                candidate = e;
                break;
            }
        }
        return candidate;
    }

    /// <summary>Retargets from the human list: the visited entry while there is no target, or the first one strictly nearer.</summary>
    private bool Retarget(IReadOnlyList<GameObject>? list)
    {
        if (list is null) return false;
        foreach (var e in list)
        {
            if (!objectToAttack)
            {
                objectToAttack = Alive(e);
                continue;
            }
            if (e && DistanceTo(e) < DistanceTo(objectToAttack!))
            {
                objectToAttack = e;
                return true;
            }
        }
        return false;
    }

    private void AttackStep(NetRoom room)
    {
        var agent = navMeshAgent!;
        if (room.PlayerCount >= 1 && Retarget(Humans))
        {
            state = AiStates.Attack;
            MoveTo(objectToAttack!.Transform.Position);
            agent.StoppingDistance = orignStopDist;
        }
        agent.StoppingDistance = orignStopDist;
        FacePath();
        if (!objectToAttack)
        {
            objectToAttack = null;
            state = AiStates.Idle;
            return;
        }
        var target = objectToAttack!;
        float distance = DistanceTo(target);
        if (distance > Reach)
        {
            MoveTo(target.Transform.Position);
            Chase(distance);
            AggroSound();
            return;
        }
        // In reach the path has run out and points nowhere: a target that stepped round the bot
        // would be struck with its back turned, or never pass a gun bot's facing test.
        FaceTowards(target.Transform.Position);
        if (!usesGuns)
        {
            StopAgent();
            if (!isAttacking) StartCoroutine(MeleeAttack());
        }
        else
        {
            AggroSound();
            if (!objectToAttack) return;
            GunInReach(target);
        }
        FinalRetarget(room);
    }

    private void Chase(float distance)
    {
        if (run && distance > distanceToWalk) PlayClip(RunClipName, runSpeed);
        else PlayClip(WalkClipName, null);
    }

    private void GunInReach(GameObject target)
    {
        var agent = navMeshAgent!;
        var aim = AimPoint(target);
        var firePoint = FirePoint;
        float range = Reach + 1f;
        if (FacingTest(target) && LineOfFire(firePoint, aim - firePoint.Position, range))
        {
            StopAgent();
            var flat = target.Transform.Position - Transform.Position;
            flat.Y = 0f;
            if (flat.LengthSquared() > 1e-8f) Transform.Rotation = EulerMath.LookRotation(flat, Vector3.UnitY);
            firePoint.LookAt(aim);
            if (LineOfFire(firePoint, firePoint.Forward, range))
            {
                if (!isAttacking)
                {
                    isAttacking = true;
                    _view?.Rpc(nameof(GGO), CallTarget.All);
                }
                agent.StoppingDistance = orignStopDist;
            }
            else
            {
                agent.StoppingDistance = 1f;
                MoveTo(target.Transform.Position);
            }
            return;
        }
        // No line of fire (a wall, or the target behind): close in.
        agent.StoppingDistance = 1f;
        MoveTo(target.Transform.Position);
        Chase(DistanceTo(target));
    }

    /// <summary>
    /// Whether a round from the muzzle along <paramref name="direction"/> would meet a player first.
    /// At point blank the muzzle is inside the target, whose body then is the line of fire.
    /// </summary>
    private bool LineOfFire(Transform firePoint, Vector3 direction, float range)
    {
        var muzzle = firePoint.Position;
        return MuzzleAt(muzzle, out _) switch
        {
            Muzzle.InBody => true,
            Muzzle.Open => Physics.Raycast(muzzle, direction, out var hit, range, SightMask, QueryTriggerInteraction.Ignore) && CarriesPlayer(hit),
            _ => false,
        };
    }

    private enum Muzzle { Open, Walled, InBody }

    /// <summary>
    /// Whether the gun's muzzle is on the bot's side of any wall: a bot pressed against a wall would
    /// otherwise poke its barrel through and see and shoot from the other side. A player's body met
    /// on the way out from the chest is no wall: the muzzle is in it (<paramref name="body"/>).
    /// </summary>
    private Muzzle MuzzleAt(Vector3 muzzle, out RaycastHit body)
    {
        body = default;
        var chest = Chest;
        var toMuzzle = muzzle - chest;
        float length = toMuzzle.Length();
        if (length < 1e-4f) return Muzzle.Open;
        var dir = toMuzzle / length;
        if (Physics.Raycast(chest, dir, out body, length, SightMask, QueryTriggerInteraction.Ignore))
            return CarriesPlayer(body) ? Muzzle.InBody : Muzzle.Walled;
        // Back as well: a ray that starts inside a wall does not meet it.
        return Physics.Raycast(muzzle, -dir, length, SightMask, QueryTriggerInteraction.Ignore) ? Muzzle.Walled : Muzzle.Open;
    }

    bool IBulletBot.MuzzleInBody(Vector3 muzzle, out Vector3 from, out Vector3 direction)
    {
        from = muzzle;
        direction = Vector3.Zero;
        if (MuzzleAt(muzzle, out var body) != Muzzle.InBody) return false;
        direction = Vector3.Normalize(muzzle - Chest);
        // Just short of the body, on the chest's side, so the round's first step meets it.
        from = body.Point - direction * PointBlankStandOff;
        return true;
    }

    /// <summary>How far short of a body a point-blank round starts.</summary>
    private const float PointBlankStandOff = 0.05f;

    private Vector3 Chest => Transform.Position + new Vector3(0f, ChestHeight, 0f);

    /// <summary>Height above the bot's feet that its own sight starts from.</summary>
    public const float ChestHeight = 1.35f;

    /// <summary>Bots see and shoot past each other and through trigger volumes, never through the map.</summary>
    private static int SightMask => ~((1 << LayerMask.IgnoreRaycast) | (1 << BotLayer));

    public const int BotLayer = 10;

    private static bool CarriesPlayer(RaycastHit hit) => hit.Collider.Transform.Root.GameObject.GetComponent<PlayerDamage>() is not null;

    /// <summary>The target's position raised by half its capsule's height.</summary>
    public static Vector3 AimPoint(GameObject target)
    {
        var p = target.Transform.Position;
        if (target.GetComponent<CharacterController>() is { } capsule) p.Y += capsule.Height / 2f;
        return p;
    }

    /// <summary>The target lies in the half space the bot faces.</summary>
    public bool FacingTest(GameObject target)
    {
        var to = target.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-15f) return true;
        var forward = Transform.Forward;
        forward.Y = 0f;
        return Vector3.Dot(forward, to) >= 0f;
    }

    private WeaponSync? _gun;
    private bool _gunLooked;

    // Looked up once: the brain asks for the muzzle every frame.
    private WeaponSync? Gun
    {
        get
        {
            if (!_gunLooked || (_gun is not null && !_gun))
            {
                _gun = Transform.Root.GameObject.GetComponentInChildren<WeaponSync>(includeInactive: true);
                _gunLooked = true;
            }
            return _gun;
        }
    }

    private Transform FirePoint => Gun?.firePoint ?? Transform;

    private void FinalRetarget(NetRoom room)
    {
        var player = Alive(Manager?.Player);
        if (room.PlayerCount == 1)
        {
            if (player is not null) objectToAttack = player;
            return;
        }
        if (Humans is { } list)
            foreach (var e in list)
                if (e && objectToAttack && DistanceTo(e) < DistanceTo(objectToAttack!))
                {
                    objectToAttack = e;
                    break;
                }
        if (player is not null && (!objectToAttack || DistanceTo(objectToAttack!) > DistanceTo(player)))
            objectToAttack = player;
    }

    /// <summary>Once per bot, when it first closes in: quiet while a bot with the same growl is near.</summary>
    private void AggroSound()
    {
        if (once || !objectToAttack || DistanceTo(objectToAttack!) >= aggroSoundDistance) return;
        once = true;
        if (aggroSound is not null)
            foreach (var source in World.FindObjectsOfType<AudioSource>())
                if (source.Clip == aggroSound && Vector3.Distance(source.Transform.Position, Transform.Position) < aggroSoundDistance)
                    return;
        _view?.Rpc(nameof(PlaySound), CallTarget.AllBuffered, AggroKey);
    }

    // ------------------------------------------------------------------ clips

    /// <summary>The clip of a name: a drawn attack clip, the bot's walk clip, or a named clip; null (an error) otherwise.</summary>
    public Clip? GetClip(string name)
    {
        switch (name)
        {
            case AttackClipName:
            {
                var attack = ClipRules.DrawAttack(World.Random, attackClips, out float windUp);
                if (attack is null) return Missing(name);
                secondsToDoAttack = windUp;
                return attack;
            }
            case WalkClipName:
                if (walkClip is not null) return walkClip;
                walkClip = ClipRules.DrawButLast(World.Random, walkClips);
                if (walkClip is null) return Missing(name);
                defaultSpeed = walkClip.walkSpeed;
                return walkClip;
            default:
                return ClipRules.Named(clips, name) ?? Missing(name);
        }
    }

    private Clip? Missing(string name)
    {
        Log.Error($"bot {Name} has no clip \"{name}\"");
        return null;
    }

    /// <summary>Plays a clip by name; with a speed, the agent walks at it (the walk clip's at <see cref="defaultSpeed"/>).</summary>
    private Clip? PlayClip(string name, float? agentSpeed)
    {
        var clip = GetClip(name);
        if (clip is null) return null;
        if (navMeshAgent is not null)
        {
            if (agentSpeed is { } s) navMeshAgent.Speed = s;
            else if (name == WalkClipName) navMeshAgent.Speed = defaultSpeed;
        }
        Play(clip);
        return clip;
    }

    /// <summary>The name of the clip last played, as the others look it up.</summary>
    public string PlayingClip { get; private set; } = "";

    private void Play(Clip clip)
    {
        if (animation is null || clip.animationClip is null) return;
        PlayingClip = clip.name;
        animation.Clip = clip.animationClip;
        if (!animation.Has(clip.name)) animation.AddClip(clip.animationClip, clip.name);
        animation.Play(clip.name);
    }

    // ------------------------------------------------------------------ attacks

    private IEnumerator MeleeAttack()
    {
        if (!objectToAttack || isAttacking) yield break;
        isAttacking = true;
        if (PlayClip(AttackClipName, null) is null) { isAttacking = false; yield break; }
        StartCoroutine(AttackToggle());
        StartCoroutine(Escape());
        yield return new WaitForSeconds(secondsToDoAttack);
        if (navMeshAgent is null || !navMeshAgent.IsOnNavMesh) yield break;
        if (state == AiStates.Attack && objectToAttack && InReach(objectToAttack!) && isAttacking)
        {
            _view?.Rpc(nameof(PlaySound), CallTarget.All, AttackKey);
            if (objectToAttack && InReach(objectToAttack!) && objectToAttack!.GetComponent<PlayerDamage>() is { currentHp: >= 0f } victim)
                victim.ICEDoDamage(World.Random.Range(MinDamage, MaxDamage));
        }
        else isAttacking = false;
    }

    private bool InReach(GameObject target) => DistanceTo(target) <= Reach;

    private IEnumerator AttackToggle()
    {
        var clip = GetClip(AttackClipName);
        yield return new WaitForSeconds((clip?.animationClip?.Length ?? 0f) + 0.1f);
        isAttacking = false;
    }

    /// <summary>Watches the wind-up: a target that leaves the reach (or a bot that loses it) calls the blow off.</summary>
    private IEnumerator Escape()
    {
        float s = secondsToDoAttack;
        float waited = 0f;
        for (int i = 0; i < 30 && waited < s; i++)
        {
            float start = World.Time.Time;
            yield return new WaitForSeconds(s / 30f);
            waited += World.Time.Time - start;
            if (navMeshAgent is not null && navMeshAgent.IsOnNavMesh
                && (state != AiStates.Attack || !objectToAttack || !InReach(objectToAttack!)))
                isAttacking = false;
        }
    }

    private IEnumerator GunSpree()
    {
        var sync = Gun;
        Play(GetClip(AttackClipName) ?? new Clip());
        yield return new WaitForSeconds(secondsToDoAttack);
        for (int i = 0; i < bulletsPerSpree; i++)
        {
            if (sync is not null && sync)
            {
                AimAtNearestPlayer(sync);
                sync.Fire(true);
            }
            yield return new WaitForSeconds(0.1f);
        }
        var reload = GetClip(ReloadClipName);
        if (reload is not null)
        {
            Play(reload);
            yield return new WaitForSeconds(reload.Duration);
        }
        yield return new WaitForSeconds(2f);
        isAttacking = false;
    }

    /// <summary>
    /// Every copy aims its replayed shots itself: the brain's target lives only on the client that
    /// runs it, so each copy turns the muzzle to the nearest living player in front of the bot.
    /// </summary>
    private void AimAtNearestPlayer(WeaponSync sync)
    {
        var muzzle = sync.firePoint;
        if (muzzle is null) return;
        GameObject? best = objectToAttack && RunsBrain ? objectToAttack : null;
        if (best is null && Humans is { } list)
        {
            float bestDistance = Reach + 1f;
            foreach (var e in list)
            {
                if (!e || !FacingTest(e)) continue;
                float d = DistanceTo(e);
                if (d <= bestDistance) { best = e; bestDistance = d; }
            }
        }
        if (best is not null) muzzle.LookAt(AimPoint(best));
    }

    // ------------------------------------------------------------------ damage and death

    private void TakeDamage(float damage, NetPlayer? player)
    {
        // Hits still in flight at the death must not change who killed the bot.
        if (IsDead) return;
        LastHitter = player;
        health -= damage;
        if (health > 0f && Owned && health - damage > 0f) StartCoroutine(HitReaction());
        if (health <= 0f) Death(player);
    }

    private IEnumerator HitReaction()
    {
        if (reactedOnce) yield break;
        reactedOnce = true;
        state = AiStates.nul;
        animation?.Stop();
        if (navMeshAgent is not null) navMeshAgent.IsStopped = true;
        var react = GetClip(ReactClipName);
        if (react is not null) Play(react);
        if (objectToAttack) Transform.LookAt(objectToAttack!.Transform.Position with { Y = Transform.Position.Y });
        _view?.Rpc(nameof(PlaySound), CallTarget.All, ReactKey);
        yield return new WaitForSeconds(react?.Duration ?? 0f);
        state = AiStates.Idle;
    }

    /// <summary>Runs once per client: the owner replaces the bot; the killer's client takes the score and the reward.</summary>
    public void Death(NetPlayer? killer)
    {
        if (IsDead) return;
        IsDead = true;
        var net = Net;
        var manager = Manager;
        if (Owned && net is not null)
        {
            Log.Info($"bot {Name} died at ({Transform.Position.X:0.#}, {Transform.Position.Z:0.#}), killed by {(LastHitter ?? killer)?.NickName ?? "nobody"}");
            var root = Transform.Root.GameObject;
            if (!GameModes.Rules(manager?.gameMode).WaveDirector)
            {
                WaveZombieSpectatorManager.instance?.ZombieDied(root);
                manager?.RemoveLiveBot(root);
                // No replacement in a mode whose bots the match does not keep ("Survival"): the manager makes none.
                manager?.RespawnAI(0f);
            }
            else
            {
                // The wave director keeps its own count.
                foreach (var c in World.FindObjectsOfType<Component>())
                    if (c is IWaveDirector) c.SendMessage("RemoveAI");
            }
            int skin = GetComponent<randomTexture>()?.activeTexture ?? 0;
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            if (_view is not null) net.Destroy(_view);
            else Destroy(GameObject);
            if (ragdoll?.Path is { } path && net.InRoom)
            {
                var body = net.Instantiate(path, position, rotation, 0);
                // The bot's object lasts to the end of the frame: the ragdoll falls from its pose.
                body?.GetComponent<Content.Ragdolls.RagdollBody>()?.Take(Transform, navMeshAgent?.Velocity ?? Vector3.Zero);
                if (body is not null && body.GetComponent<randomTexture>() is not null)
                    body.GetComponent<NetView>()?.Rpc(nameof(randomTexture.applyNewTexture), CallTarget.AllBuffered, skin);
            }
        }

        var scorer = LastHitter ?? killer;
        var me = net?.LocalPlayer;
        if (scorer is not null && me is not null && scorer.ActorNumber == me.ActorNumber && manager is not null && net!.Room is { } room)
        {
            string? team = me.CustomProperties[PlayerProperties.TeamName] as string;
            (AllTeams Slot, string Key)[] slots = [(manager.team_1, RoomProperties.Team1Score), (manager.team_2, RoomProperties.Team2Score), (manager.team_3, RoomProperties.Team3Score)];
            foreach (var (slot, key) in slots)
                if (team == slot.teamName)
                {
                    int score = room.CustomProperties.TryGet<int>(key, out var s) ? s : 0;
                    room.SetCustomProperties(new PropertyTable { { key, score + 1 } });
                }
        }
        if (killer is not null && me is not null && killer.ActorNumber == me.ActorNumber)
            ProfileCounters.AddBotKill(enemyAiKillXpReward);
        if (LastHitter is not null && _view is not null && net is { InRoom: true })
            _view.Rpc(nameof(ChangeGun), LastHitter);
        KilledHandlers.Value?.Invoke(this, killer);
    }

    // ------------------------------------------------------------------ wandering and the stream

    /// <summary>A walkable point within <see cref="distanceToNextPatrolPoint"/> of the bot, if one is near.</summary>
    private Vector3? Wander()
    {
        var v = World.Random.OnUnitSphere;
        v = v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
        var point = Transform.Position + v * distanceToNextPatrolPoint;
        return NavMesh.SamplePosition(point, out var hit, 1f, NavMesh.AllAreas) ? hit.Position : null;
    }

    public void OnStreamSerialize(StateStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            stream.SendNext(PlayingClip);
            return;
        }
        var position = stream.ReceiveNext(Transform.Position);
        var rotation = stream.ReceiveNext(Transform.Rotation);
        string clip = stream.ReceiveNext("");
        if (float.IsNegativeInfinity(realPosition.X)) Transform.Position = position;
        realPosition = position;
        Transform.Rotation = rotation;
        if (clip.Length > 0 && animation is not null && animation.Has(clip))
        {
            PlayingClip = clip;
            animation.Clip = animation.GetClip(clip);
            animation.Play(clip);
        }
    }
}
