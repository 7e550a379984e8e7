using System.Collections;
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons.Sync;

/// <summary>
/// Replays another player's (or a bot's) shots on the third-person gun we see: harmless bullets
/// or pellets, a grenade whose blast hurts nobody, or just the stab's sound, each with flash and
/// sound. Damage is decided only by the shooter's own client.
/// </summary>
public sealed class WeaponSync : Component
{
    /// <summary>Pellet spread of a replayed shotgun shot, whatever the shooter's own spread.</summary>
    public const float ReplayPelletSpread = 3f;
    /// <summary>How long the muzzle flash stays on after the last replayed round.</summary>
    public const float FlashTime = 0.04f;
    /// <summary>The hand grenade is thrown, not launched; only its blast (from the thrower) reaches us.</summary>
    public const string HandGrenadeName = "Grenade";

    public WeaponScript? firstPersonWeapon;
    public Transform? firePoint;
    public ObjectTemplate? bullet;
    public ParticleEffect? muzzleFlash;
    public ObjectTemplate? projectile;
    public AudioClip? fireAudio;

    private bool _toldBadBullet;

    private Transform Muzzle => firePoint ?? Transform;

    private bool _prepared;

    protected override void Start() => Prepare();

    // A call can arrive in the frame the gun is shown, before its first Start; it must not be lost.
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        if (muzzleFlash is not null)
        {
            muzzleFlash.DestroyWhenDone = false;
            muzzleFlash.Stop();
        }
        if (GetComponent<AudioSource>() is { } source) source.PlayOnAwake = false;
        if (firstPersonWeapon is not { } w) return;
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN:
                if (w.machineGun.bullet is { } b) bullet = b;
                if (w.machineGun.fireSound is { } s) fireAudio = s;
                break;
            case gunType.SHOTGUN:
                if (w.ShotGun.bullet is { } pb) bullet = pb;
                if (w.ShotGun.fireSound is { } ps) fireAudio = ps;
                break;
            case gunType.GRENADE_LAUNCHER:
                if (w.grenadeLauncher.projectile is { } g) projectile = g;
                if (w.grenadeLauncher.fireSound is { } gs) fireAudio = gs;
                break;
            case gunType.KNIFE:
                if (w.knife.fireSound is { } ks) fireAudio = ks;
                break;
        }
    }

    // A new round cancels the pending flash-off of the previous one, so sustained fire keeps the flash lit.
    public void syncMachineGun(float errorAngle)
    {
        Prepare();
        StopAllCoroutines();
        StartCoroutine(machineGunShot(errorAngle, false));
    }

    public void syncShotGun(float fractions)
    {
        Prepare();
        StopAllCoroutines();
        StartCoroutine(shotGunShot(fractions, false));
    }

    public void syncGrenadeLauncher(float initialSpeed)
    {
        Prepare();
        if (firstPersonWeapon?.weaponName == HandGrenadeName) return;
        grenadeLauncherShot(initialSpeed);
    }

    public void syncKnife(float temp)
    {
        Prepare();
        knifeOneHit();
    }

    /// <summary>A bot's shot, called on every client so that bots shoot the same everywhere.</summary>
    public void Fire(bool firedByAi)
    {
        Prepare();
        if (firstPersonWeapon is not { } w)
        {
            World.Log.Error($"WeaponSync on \"{GameObject.Name}\": no firstPersonWeapon; the bot's shot is not replayed");
            return;
        }
        switch (w.GunType)
        {
            case gunType.MACHINE_GUN:
                StopAllCoroutines();
                StartCoroutine(machineGunShot(w.machineGun.AimErrorAngle, firedByAi));
                break;
            case gunType.GRENADE_LAUNCHER:
                syncGrenadeLauncher(w.grenadeLauncher.initialSpeed);
                break;
            case gunType.SHOTGUN:
                StopAllCoroutines();
                StartCoroutine(shotGunShot(w.ShotGun.fractions, firedByAi));
                break;
            case gunType.KNIFE:
                knifeOneHit();
                break;
        }
    }

    public IEnumerator machineGunShot(float errorAngle, bool firedByAi)
    {
        if (!SpawnRound(errorAngle, firedByAi)) yield break;
        PlayFireAudio();
        if (muzzleFlash is null) yield break;
        muzzleFlash.Play();
        yield return new WaitForSeconds(FlashTime);
        muzzleFlash.Stop();
    }

    public IEnumerator shotGunShot(float fractions, bool firedByAi)
    {
        int pellets = (int)fractions;
        if (pellets < 1) yield break;
        for (int i = 0; i < pellets; i++)
            if (!SpawnRound(ReplayPelletSpread, firedByAi)) yield break;
        PlayFireAudio();
        if (muzzleFlash is null) yield break;
        muzzleFlash.Play();
        yield return new WaitForSeconds(FlashTime);
        muzzleFlash.Stop();
    }

    public void grenadeLauncherShot(float initialSpeed)
    {
        if (projectile is null) return;
        var muzzle = Muzzle;
        var grenade = World.Instantiate(projectile, muzzle.Position, muzzle.Rotation);
        if (grenade.GetComponent<Projectile>() is { } p) p.isRemote = true;
        // The shooter sets the launch speed directly; giving ours the same change of velocity
        // keeps both copies on one path whatever the body's mass or the physics step.
        if (grenade.GetComponent<Rigidbody>() is { } body)
            body.AddForce(grenade.Transform.Forward * initialSpeed, ForceMode.VelocityChange);
        var own = Transform.Root.GameObject.GetComponentsInChildren<Collider>(true);
        foreach (var gc in grenade.GetComponentsInChildren<Collider>(true))
            foreach (var pc in own)
                Physics.IgnoreCollision(gc, pc);
        PlayFireAudio();
    }

    public void knifeOneHit() => PlayFireAudio();

    /// <summary>One harmless round from the muzzle, turned by a random spread of up to <paramref name="spread"/> degrees.</summary>
    private bool SpawnRound(float spread, bool firedByAi)
    {
        if (bullet is null)
        {
            TellBadBullet("has no bullet template");
            return false;
        }
        var muzzle = Muzzle;
        // Restored as the local rotation: a world round trip would drift the muzzle a little every round.
        var saved = muzzle.LocalRotation;
        GameObject round;
        try
        {
            var at = muzzle.Position;
            if (firedByAi && Transform.Root.GameObject.GetComponent<IBulletBot>() is { } bot
                && bot.MuzzleInBody(at, out var from, out var direction))
            {
                at = from;
                muzzle.Rotation = EulerMath.LookRotation(direction, Vector3.UnitY);
            }
            muzzle.Rotation = EulerMath.FromEuler(RandomValue.InsideUnitSphere * spread) * muzzle.Rotation;
            round = Bullet.Spawn(World, bullet, at, muzzle.Rotation);
        }
        finally
        {
            muzzle.LocalRotation = saved;
        }
        if (round.GetComponent<Bullet>() is not { } b)
        {
            // Not a bullet: it would fly nowhere and never go away.
            Destroy(round);
            TellBadBullet($"has a bullet template \"{round.Name}\" without a Bullet");
            return false;
        }
        b.doDamage = false;
        b.firedByAi = firedByAi;
        b.shooter = Transform.Root.GameObject;
        return true;
    }

    // Once per gun: a broken template would otherwise log at the fire rate. Not an error: the
    // shooter's own client decides the shot; only its picture is missing here.
    private void TellBadBullet(string what)
    {
        if (_toldBadBullet) return;
        _toldBadBullet = true;
        World.Log.Info($"WeaponSync on \"{GameObject.Name}\" {what}; its replayed shots are not shown");
    }

    private void PlayFireAudio()
    {
        if (fireAudio is null || GetComponent<AudioSource>() is not { } source) return;
        source.Clip = fireAudio;
        source.Play();
    }
}
