using System.Collections;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// A grenade body: flies nose first, explodes on its first contact, or, with a
/// <see cref="destroyDelay"/>, bounces until that timer runs out.
/// </summary>
public sealed class Projectile : Component
{
    public ObjectTemplate? explosion;
    public float destroyDelay;
    public float timeOut = 3f;
    public GameObject[] objectsToDestroy = [];
    public Vector3 contact;
    /// <summary>Up turned onto the last contact's normal; all zero until a contact.</summary>
    public Quaternion rotation = new(0f, 0f, 0f, 0f);
    public bool isRemote;

    private bool _exploded;

    protected override void Start() => StartCoroutine(KillAfter(destroyDelay > 0f ? destroyDelay : timeOut));

    private IEnumerator KillAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Kill();
    }

    protected override void FixedUpdate()
    {
        if (GetComponent<Rigidbody>() is { } body && body.Velocity.LengthSquared() > 1e-6f)
            Transform.Rotation = EulerMath.LookRotation(body.Velocity, Vector3.UnitY);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var first = collision.GetContact(0);
        contact = first.Point;
        rotation = HitRules.UpOnto(first.Normal);
        if (!(destroyDelay > 0f)) Kill();
    }

    public void Kill()
    {
        if (_exploded) return;
        _exploded = true;
        // Before any contact the explosion stands upright.
        var turn = rotation.LengthSquared() < 1e-6f ? Quaternion.Identity : rotation;
        if (explosion is not null)
        {
            var blast = World.Instantiate(explosion, Transform.Position, turn);
            if (blast.GetComponent<ExplosionDamage>() is { } damage) damage.isRemote = isRemote;
        }
        else
        {
            World.Log.Error($"grenade '{GameObject.Name}' has no explosion template");
        }
        GetComponentInChildren<ParticleEffect>()?.Stop();
        // The trail stays in the world and fades out on its own.
        foreach (var child in Transform.Children.ToList()) child.SetParent(null);
        Destroy(GameObject);
        foreach (var extra in objectsToDestroy)
            if (extra) Destroy(extra);
    }
}
