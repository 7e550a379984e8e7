using System.Numerics;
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
/// hurts anyone; replayed ones push bodies, leave marks and flash spawn shields.
/// </summary>
public sealed class Bullet : Component
{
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

    protected override void Start()
    {
        newPos = oldPos = Transform.Position;
        velocity = Transform.Forward * speed;
        Destroy(GameObject, life);
        if (firedByAi)
        {
            int layer = LayerMask.NameToLayer(HitRules.BotBulletLayer);
            if (layer >= 0) GameObject.Layer = layer;
        }
    }

    protected override void Update()
    {
        if (hasHit) return;
        newPos += velocity * Time.DeltaTime;
        var d = newPos - oldPos;
        float length = d.Length();
        if (length > 0f && HitRules.Raycast(oldPos, d / length, out var hit, length, firedByAi))
            Resolve(hit);
        oldPos = Transform.Position;
        Transform.Position = newPos;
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

        Destroy(GameObject);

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
        Destroy(GameObject, 1f);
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
