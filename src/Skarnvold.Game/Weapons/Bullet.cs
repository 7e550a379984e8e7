using System.Numerics;
using System.Runtime.CompilerServices;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// A bullet, pellet or stab: steps forward each frame and casts a ray over the distance it just
/// covered, so a fast round cannot skip a thin wall between frames. The first thing the ray
/// touches is its one hit. Only a bullet of the shooter's own firearm (<see cref="doDamage"/>)
/// hurts anyone; replayed ones push bodies, leave marks and flash spawn shields. Rounds fired
/// through <see cref="Spawn"/> are put aside when spent and fired again, reset to their template.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Spare rounds kept per template; more spent at once than this are destroyed.</summary>
    public const int PoolLimit = 64;

    private static readonly ConditionalWeakTable<ObjectTemplate, Stack<Bullet>> Pools = new();

    public GameObject? shooter;
    public bool firedByAi;
    public float AIDamageMin = 10f;
    public float HeadShotDamageMin = 20f;
    public float BulletDamageMin = 7f;
    public int speed = 500;
    public float life = 3f;
    public int impactForce = 10;
    public bool impactHoles = true;
    public bool doDamage;
    public List<ObjectTemplate> impactObjects = new();
    public Vector3 velocity;
    public Vector3 newPos, oldPos;
    public bool hasHit;

    // Pooled rounds only: the template's settings as built, to fire again from.
    private ObjectTemplate? _template;
    private Bullet? _built;
    private ObjectTemplate[]? _builtMarks;
    private int _builtLayer;
    private Action? _putAside;
    private bool _launched, _spent;
    private int _spawnPass;
    private double _expiresAt;

    /// <summary>Fires <paramref name="template"/>'s round from a spare one when there is one. The caller sets shooter and damage as after an instantiation.</summary>
    public static GameObject Spawn(World world, ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (Pools.TryGetValue(template, out var spare))
        {
            while (spare.Count > 0)
            {
                var round = spare.Pop();
                if (round.IsDestroyed || round.World != world) continue;
                round.Reload(position, rotation);
                return round.GameObject;
            }
        }
        var go = world.Instantiate(template, position, rotation);
        if (go.GetComponent<Bullet>() is { } fresh) fresh.KeepForReuse(template);
        return go;
    }

    private void KeepForReuse(ObjectTemplate template)
    {
        _template = template;
        // A detached copy of the settings as built; only its fields are read.
        _built = (Bullet)MemberwiseClone();
        _builtMarks = impactObjects.ToArray();
        _builtLayer = GameObject.Layer;
        _putAside = PutAside;
    }

    private void Reload(Vector3 position, Quaternion rotation)
    {
        var b = _built!;
        shooter = b.shooter;
        firedByAi = b.firedByAi;
        AIDamageMin = b.AIDamageMin;
        HeadShotDamageMin = b.HeadShotDamageMin;
        BulletDamageMin = b.BulletDamageMin;
        speed = b.speed;
        life = b.life;
        impactForce = b.impactForce;
        impactHoles = b.impactHoles;
        doDamage = b.doDamage;
        impactObjects.Clear();
        impactObjects.AddRange(_builtMarks!);
        velocity = b.velocity;
        newPos = b.newPos;
        oldPos = b.oldPos;
        hasHit = false;
        _spent = false;
        _launched = false;
        // A fresh round starts at the first update pass after it was fired; so does this one.
        _spawnPass = World.UpdatePasses;
        GameObject.Layer = _builtLayer;
        Transform.SetPositionAndRotation(position, rotation);
        GameObject.SetActive(true);
    }

    protected override void Start()
    {
        if (_template is null) Launch();
    }

    private void Launch()
    {
        _launched = true;
        newPos = oldPos = Transform.Position;
        velocity = Transform.Forward * speed;
        if (_template is null) Destroy(GameObject, life);
        else _expiresAt = (double)World.Time.Time + life;
        if (firedByAi)
        {
            int layer = LayerMask.NameToLayer(HitRules.BotBulletLayer);
            if (layer >= 0) GameObject.Layer = layer;
        }
    }

    protected override void Update()
    {
        if (_template is not null && !_launched)
        {
            if (World.UpdatePasses == _spawnPass) return;
            Launch();
        }
        if (hasHit) return;
        newPos += velocity * Time.DeltaTime;
        var d = newPos - oldPos;
        float length = d.Length();
        if (length > 0f && HitRules.Raycast(oldPos, d / length, out var hit, length, firedByAi))
            Resolve(hit);
        oldPos = Transform.Position;
        Transform.Position = newPos;
        if (_template is not null && !hasHit && World.Time.Time + 1e-4 >= _expiresAt) Retire();
    }

    // Like a destroy: the round still shows this frame and goes once it is drawn.
    private void Retire()
    {
        if (_template is null)
        {
            Destroy(GameObject);
            return;
        }
        if (_spent) return;
        _spent = true;
        World.AtEndOfFrame(_putAside!);
    }

    private void PutAside()
    {
        if (IsDestroyed) return;
        var spare = Pools.GetOrCreateValue(_template!);
        if (spare.Count >= PoolLimit)
        {
            World.DestroyNow(GameObject);
            return;
        }
        GameObject.SetActive(false);
        spare.Push(this);
    }

    private void Resolve(RaycastHit hit)
    {
        newPos = hit.Point;
        hasHit = true;
        var markRotation = HitRules.UpOnto(hit.Normal);
        var hitObject = hit.Collider.GameObject;

        hit.Collider.AttachedRigidbody?.AddForce(Transform.Forward * impactForce, ForceMode.Impulse);

        if (impactHoles)
            foreach (var mark in impactObjects)
                if (mark is not null && mark.Name == hitObject.Tag)
                    SurfaceMark.Spawn(World, mark, hit.Point, markRotation);

        Retire();

        var root = hitObject.Transform.Root.GameObject;
        var replica = hitObject.GetComponentInParent<IPlayerReplica>();

        if (replica is not null && HitRules.IsPlayerBody(hitObject) && firedByAi)
        {
            if (root.GetComponent<PlayerDamage>() is { } victim)
            {
                if (victim.currentHp - AIDamageMin < 0f && HitRules.RoomMode().BotKillsScoreTeams)
                    HitRules.RaiseRoomScore(RoomProperties.Team2Score);
                victim.ICEDoDamage(AIDamageMin);
            }
            return;
        }

        var me = RoomMultiplayerMenu.instance?.Playerfind;
        if (replica is not null && me is not null && root == me && !firedByAi && shooter == me) return;

        var bot = root.GetComponent<IBulletBot>();
        if (!root.CompareTag("Player") && bot is not null && NetClient.Current is { IsMasterClient: true } && !bot.HasTarget)
            bot.AttackShooter(shooter);

        if (bot is not null && doDamage)
        {
            if (bot.health >= 0f) DamageBot(bot, hitObject);
        }
        else if (doDamage && replica is not null && HitRules.CarriesHitBox(hitObject))
        {
            hitObject.SendMessageUpwards(HitRules.ApplyDamageMessage, BulletDamageMin);
        }

        hitObject.SendMessage(HitRules.SpawnShieldMessage);
        if (_template is null) Destroy(GameObject, 1f);
    }

    private void DamageBot(IBulletBot bot, GameObject part)
    {
        var local = NetClient.Current?.LocalPlayer;
        bool head = HitRules.BotHeadParts.Contains(part.Name);
        if (head && bot.health - HeadShotDamageMin <= 0f)
        {
            bot.DamageAI(HeadShotDamageMin, local);
            HitRules.RaiseLocalKills();
            if (NetClient.Current is { OfflineMode: false } && HitRules.RoomMode().BotKillsScoreTeams)
                HitRules.RaiseRoomScore(RoomProperties.Team1Score);
        }
        else if (!head && bot.health - AIDamageMin <= 0f)
        {
            bot.DamageAI(AIDamageMin, local);
            HitRules.RaiseLocalKills();
            if (HitRules.RoomMode().BotKillsScoreTeams)
                HitRules.RaiseRoomScore(RoomProperties.Team1Score);
        }
        else
        {
            bot.DamageAI(AIDamageMin, local);
        }
    }
}
