using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// An explosion: hurts what is in its radius by how close its bounds come to the centre, pushes the
/// bodies, shows its effect and goes away. A replayed grenade's explosion only pushes.
/// </summary>
/// <remarks>
/// A player's body is a dozen hit boxes; hurting each one (with its part's bonus) would kill anywhere
/// in the radius. So a body takes one hit, at the falloff of its hit box nearest the centre and
/// without a part bonus. Other colliders are hurt one by one; a bot is tested for each of its colliders.
/// </remarks>
public sealed class ExplosionDamage : Component
{
    public float explosionRadius = 5f;
    public float explosionPower = 10f;
    public float explosionDamage = 100f;
    public float explosionTimeout = 2f;
    public bool isRemote;

    /// <summary>1 at the centre and on touching bounds, 0 at the radius and beyond.</summary>
    public static float Falloff(float distance, float radius) => radius <= 0f ? 0f : 1f - MathF.Min(distance / radius, 1f);

    protected override void Start() => StartCoroutine(Explode());

    private IEnumerator Explode()
    {
        var centre = Transform.Position;
        var local = RoomMultiplayerMenu.instance?.Player;
        string? localTeam = local?.GetComponent<IPlayerReplica>()?.playerTeam;
        var mode = HitRules.RoomMode();

        var bodies = new Dictionary<GameObject, (HitBox Part, float Damage)>();
        foreach (var col in Physics.OverlapSphere(centre, explosionRadius))
        {
            if (!col) continue;
            float damage = explosionDamage * Falloff((col.ClosestPointOnBounds(centre) - centre).Length(), explosionRadius);
            if (isRemote) continue;
            var root = col.Transform.Root.GameObject;
            if (root.GetComponent<IBulletBot>() is { health: > 0f } bot)
            {
                int whole = (int)damage;
                float before = bot.health;
                bot.DamageAI(whole, NetClient.Current?.LocalPlayer);
                if (before - whole <= 0f) HitRules.RaiseLocalKills();
            }
            else if (root != local)
            {
                var replica = root.GetComponent<IPlayerReplica>();
                if (replica is not null && !mode.ExplosionsHurtTeamMates && replica.playerTeam == localTeam) continue;
                if (col.GetComponent<HitBox>() is { } part)
                {
                    if (!bodies.TryGetValue(root, out var nearest) || damage > nearest.Damage) bodies[root] = (part, damage);
                }
                else col.GameObject.SendMessageUpwards(HitRules.ApplyDamageMessage, damage);
            }
        }
        // A body just touched by the edge of the sphere loses nothing and sees no hit marker.
        foreach (var (part, damage) in bodies.Values)
            if (damage > 0f) part.ApplyExplosionDamage(damage);

        foreach (var col in Physics.OverlapSphere(centre, explosionRadius))
            if (col && col.AttachedRigidbody is { } body)
                body.AddExplosionForce(explosionPower, centre, explosionRadius, 3f);

        if (GetComponent<ParticleEffect>() is { } effect)
        {
            effect.Play();
            yield return new WaitForSeconds(0.5f);
            effect.Stop();
        }
        Destroy(GameObject, explosionTimeout);
    }
}
