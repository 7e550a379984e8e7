using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// An explosion: hurts every collider in its radius by how close its bounds come to the centre,
/// pushes the bodies, shows its effect and goes away. A replayed grenade's explosion only pushes.
/// </summary>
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
                if (replica is null || mode.ExplosionsHurtTeamMates || replica.playerTeam != localTeam)
                    col.GameObject.SendMessageUpwards(HitRules.ApplyDamageMessage, damage);
            }
        }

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
