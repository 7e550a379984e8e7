/*
 * Drives one held gun: its pose, its camera effects, its trigger and its ammunition. Awake and
 * Start collect the links and rest values that the per-frame steps ease back to. Update moves the
 * gun first, then lets held guns shoot on the fire flag read one frame earlier, and reads input
 * last; with singleFire set, a press also shoots straight from ReadInput. Shots of each kind but
 * the knife pass through FireWhileDue, which starts one coroutine per due round; that coroutine
 * spawns the shot, spends the round and starts kicks and reloads. isReload, nextFireTime and
 * camPos carry state between those coroutines and Update.
 */
using System.Collections;
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// Everything <see cref="WeaponScript"/> and <see cref="WeaponScript2"/> share: the per-frame step,
/// aiming, sway, movement lag, camera pull and kick, the fire-rate gates, the shot routines and the
/// reloads. The two differ only in the smoke field names and in when the launcher smokes.
/// </summary>
public abstract class FirearmBehaviour : Component, IFirearmAim
{
    public const string NoWeaponNameLine = "CANNOT FIND WEAPON NAME";
    /// <summary>How far the screen-centre point looks, and where it lands when nothing is hit.</summary>
    public const float CenterRayLength = 300f, CenterMissDistance = 100f;

    public bool aimed;
    public bool fire;
    public bool canAim;
    public bool isReload;
    /// <summary>
    /// Set when the magazine runs dry with rounds still in reserve, and cleared by FinishReload.
    /// </summary>
    public bool noBullets;
    public bool Recoil;
    public bool canFire;
    public bool singleFire;
    public IWeaponMotor? motor;
    public GameObject? player;
    public CharacterController? controller;
    public IRecoilLook? mouseLook;
    public ISwayBobbing? walkSway;
    public float defaultBobbingAmount;
    public gunType GunType = gunType.MACHINE_GUN;
    public string weaponName = "";
    public AimVariables Aim = new();
    public float defaultFov;
    public Vector3 defaultPosition;
    public float currentFov;
    public Vector3 currentPosition;
    public Transform? firePoint;
    /// <summary>
    /// The knife's gate compares GameTime with this; starting at -10 lets a strike at time 0 pass
    /// for a fireRate below 10.
    /// </summary>
    public float lastShot = -10f;
    public MachineGun machineGun = new();
    /// <summary>
    /// Copied each frame from the machine-gun record whatever GunType is; the shotgun's spread uses
    /// the errorAngle of its own record.
    /// </summary>
    public float errorAngle;
    /// <summary>
    /// GameTime at which the next round is due. Each round moves it on by one rate, so between
    /// rounds it runs ahead of the clock.
    /// </summary>
    public float nextFireTime;
    public Knife knife = new();
    public RotationReal RotRealism = new();
    public SmoothMov SmoothMovement = new();
    public cameraRecoil CameraRecoil = new();
    public Quaternion camDefaultRotation = Quaternion.Identity;
    /// <summary>All zero until the first kick; the pull holds the camera still until then.</summary>
    public Quaternion camPos = new(0f, 0f, 0f, 0f);
    public WeaponAnimation? weaponAnimation;
    public SniperAnimation? sniperAnimation;
    public Transform? mainCameraT;
    public IShotSender? wsc;
    public bool inSight;
    public bool runningAnim;

    private Camera? _mainCamera;

    /// <summary>
    /// Start reads this record and the launcher's whatever GunType is, so a subclass must return
    /// both non-null even for a machine gun.
    /// </summary>
    internal abstract ShotgunSettings ShotgunRecord { get; }
    internal abstract GrenadeLauncherSettings LauncherRecord { get; }

    /// <summary>The stored auto-fire switch ("Autofire").</summary>
    public bool autoFire
    {
        // An absent key reads as off, and the match is exact: a stored "true" in lower case is off
        // too.
        get => World.Store.GetString(ProfileKeys.Autofire, "False") == "True";
        set => World.Store.SetString(ProfileKeys.Autofire, value ? "True" : "False");
    }

    private bool Running => motor is { Running: true };

    public bool IsAimed => aimed;

    protected override void Awake()
    {
        player = Transform.Root.GameObject;
        motor = PlayerRigLinks.Motor(player);
        controller = player.GetComponentInChildren<CharacterController>(true);
        mouseLook = PlayerRigLinks.PitchLook(player);
        weaponAnimation = GetComponentInChildren<WeaponAnimation>(true);
        // The sniper driver is looked for only when there is no weaponAnimation, so Awake fills at
        // most one of the two.
        if (weaponAnimation is null) sniperAnimation = GetComponentInChildren<SniperAnimation>(true);
        wsc = GetComponent<IShotSender>();
    }

    protected override void Start()
    {
        // The player link comes from Awake, hence its unguarded use here; walkSway itself may be
        // null, so later uses test it.
        walkSway = PlayerRigLinks.Sway(player!);
        if (walkSway is not null) defaultBobbingAmount = walkSway.bobbingAmount;
        _mainCamera = Camera.Main;
        if (_mainCamera is not null)
        {
            // Kicks end by sending the camera back to this rotation, so it has to be read before
            // the first kick moves the camera.
            camDefaultRotation = _mainCamera.Transform.LocalRotation;
            defaultFov = _mainCamera.FieldOfView;
        }
        defaultPosition = Transform.LocalPosition;
        // The gun replays its own effects; a one-shot preset must not remove itself after the first.
        foreach (var effect in new[] { machineGun.muzzleFlash, ShotgunRecord.Smoke, LauncherRecord.Smoke })
            if (effect is not null) effect.DestroyWhenDone = false;
        // Magazines start full without taking from clips; the launcher has no magazine and starts
        // with the ammoCount already in its record.
        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                machineGun.bulletsLeft = machineGun.bulletsPerClip;
                machineGun.muzzleFlash?.Stop();
                canAim = canFire = true;
                break;
            case gunType.GRENADE_LAUNCHER:
                LauncherRecord.Smoke?.Stop();
                canAim = canFire = true;
                break;
            case gunType.SHOTGUN:
                ShotgunRecord.bulletsLeft = ShotgunRecord.bulletsPerClip;
                ShotgunRecord.Smoke?.Stop();
                canAim = canFire = true;
                break;
            case gunType.KNIFE:
                canAim = false;
                canFire = true;
                break;
        }
        mainCameraT = _mainCamera?.Transform;
    }

    protected override void OnEnable() => runningAnim = false;

    protected override void Update()
    {
        inSight = SightTest();
        // inSight is refreshed even while paused, but nothing below runs then: no easing, no
        // shots, and fire keeps its last value because input is not read.
        if (Time.TimeScale < 0.01f) return;

        UpdateRunPose();
        UpdateAiming();
        UpdateSway();
        UpdateMovementLag();
        if (Recoil) UpdateCameraPull();

        switch (GunType)
        {
            case gunType.MACHINE_GUN:
                if (fire && !isReload) machineGunFire();
                else
                {
                    AllowRun();
                    machineGun.muzzleFlash?.Stop();
                }
                // Repeated each frame, so a selectWeapon during a reload cannot hand aiming back
                // early; FinishReload does that. The launcher has no such line because its cycling
                // never clears canAim.
                if (isReload) canAim = false;
                break;
            case gunType.GRENADE_LAUNCHER:
                if (fire && !isReload) grenadeLauncherFIre();
                else AllowRun();
                break;
            case gunType.SHOTGUN:
                if (fire && !isReload) shotGunFire();
                else AllowRun();
                if (isReload) canAim = false;
                break;
        }

        // Comes before ReadInput, whose right-click test also refuses a running player, so running
        // both drops the aim and blocks a new one.
        if (Running) aimed = false;
        ReadInput();
    }

    private bool SightTest()
    {
        var cam = Camera.Main;
        if (cam is null || motor is null) return false;
        var t = cam.Transform;
        // The ray has no range limit. What it hits must carry a tag listed in the motor's
        // tagsToShoot and then pass IsFoe.
        return HitRules.Raycast(t.Position, t.Forward, out var hit, float.PositiveInfinity, firedByAi: false)
               && motor.tagsToShoot.Contains(hit.Collider.GameObject.Tag)
               && IsFoe(hit.Collider.GameObject);
    }

    /// <summary>
    /// Automatic fire waits for a foe: a team mate's body (which shots spare anyway) and a body that
    /// is already dead, standing or fallen, are not targets.
    /// </summary>
    private static bool IsFoe(GameObject part)
    {
        // A part with no PlayerDamage above it passes this test, so apart from ragdolls the tag
        // list alone decides about it.
        if (part.GetComponentInParent<Player.Damage.PlayerDamage>() is { } body && (body.disableDamage || body.currentHp <= 0f)) return false;
        return part.GetComponentInParent<Content.Ragdolls.RagdollBody>() is null;
    }

    private void UpdateRunPose()
    {
        // The drivers' own isRunning is compared with the motor, not runningAnim, so onRun goes
        // out only while motor and animation disagree.
        bool driverRunning = weaponAnimation is { isRunning: true } || sniperAnimation is { isRunning: true };
        if (Running && !driverRunning)
        {
            runningAnim = true;
            foreach (var d in Drivers()) d.onRun(true);
        }
        else if (!Running && driverRunning)
        {
            runningAnim = false;
            foreach (var d in Drivers()) d.onRun(false);
        }
    }

    private void UpdateAiming()
    {
        Vector3 targetPosition;
        float targetFov;
        if (!aimed || Running)
        {
            targetPosition = defaultPosition;
            targetFov = defaultFov;
            errorAngle = machineGun.NoAimErrorAngle;
            if (walkSway is not null) walkSway.bobbingAmount = defaultBobbingAmount;
        }
        else
        {
            targetPosition = Aim.aimPosition;
            targetFov = Aim.toFov;
            errorAngle = machineGun.AimErrorAngle;
            if (walkSway is not null) walkSway.bobbingAmount = Aim.aimBobbingAmount;
        }
        // These two fields hold the goal of the easing, not where the gun or the field of view is
        // right now.
        currentPosition = targetPosition;
        currentFov = targetFov;
        // Each frame covers the share DeltaTime / smoothTime of the remaining way: with 0.02 and
        // 0.1 that is 0.2, so a view going from 60 to 40 reads 56, then 52.8. The clamp keeps a
        // long frame from overshooting, and a smoothTime of 0 jumps at once instead of dividing by
        // zero.
        float t = Aim.smoothTime == 0f ? 1f : Math.Clamp(Time.DeltaTime / Aim.smoothTime, 0f, 1f);
        Transform.LocalPosition += (targetPosition - Transform.LocalPosition) * t;
        if (_mainCamera) _mainCamera!.FieldOfView += (targetFov - _mainCamera.FieldOfView) * t;
    }

    private void UpdateSway()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        // An axis within 0.1 counts as still; with both still the target is the identity rotation,
        // so the gun swings back to rest.
        float yaw = MathF.Abs(mx) > 0.1f ? mx * RotRealism.RotationAmplitude : 0f;
        float pitch = MathF.Abs(my) > 0.1f ? -my * RotRealism.RotationAmplitude : 0f;
        var target = EulerMath.FromEuler(pitch, yaw, 0f);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, target, Math.Clamp(Time.DeltaTime * RotRealism.smooth, 0f, 1f));
    }

    private void UpdateMovementLag()
    {
        float m = SmoothMovement.maxAmount;
        float vy = controller?.Velocity.Y ?? 0f;
        // Vertical speed counts only beyond 1 + maxAmount, and the gun then shifts the opposite
        // way by the full amount: with maxAmount 0.5, falling at 3 gives +0.5, while rising at 1.2
        // gives 0.
        float dy = vy < -(1f + m) ? m : vy > 1f + m ? -m : 0f;
        // Math.Clamp throws when its lower bound exceeds the upper one, so maxAmount must not be
        // negative.
        float dz = Math.Clamp(-Input.GetAxis("Vertical"), -m, m);
        float t = Math.Clamp(Time.DeltaTime * SmoothMovement.Smooth, 0f, 1f);
        // Added after UpdateAiming has drawn the gun part of the way to its goal; that pull keeps
        // these per-frame additions from piling up.
        Transform.LocalPosition += new Vector3(0f, dy, dz) * t;
    }

    private void UpdateCameraPull()
    {
        if (!_mainCamera || camPos.LengthSquared() < 1e-6f) return;
        var cam = _mainCamera!.Transform;
        // The kick routines only change camPos; the camera itself moves here, towards the kick
        // while it is held and towards camDefaultRotation afterwards.
        cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, camPos, Math.Clamp(Time.DeltaTime * CameraRecoil.smooth, 0f, 1f));
    }

    private void ReadInput()
    {
        if (Input.GetMouseButtonDown(1) && canAim && !Running) aimed = !aimed;

        // The stored switch is looked up only when the button is up, and automatic fire also needs
        // a foe in sight, canFire and a gun without singleFire.
        fire = Input.GetMouseButton(0) || (autoFire && inSight && canFire && !singleFire);

        if (Input.GetMouseButtonDown(0))
        {
            bool fired = false;
            // The gun methods called below still go through FireWhileDue, so clicking faster than
            // the fire rate gains no extra rounds.
            if (canFire && !isReload && singleFire)
            {
                fired = true;
                switch (GunType)
                {
                    case gunType.MACHINE_GUN: machineGunFire(); break;
                    case gunType.GRENADE_LAUNCHER: grenadeLauncherFIre(); break;
                    case gunType.SHOTGUN: shotGunFire(); break;
                    // Update's firing switch has no knife case, so this is the knife's one way to
                    // strike and it needs singleFire set.
                    case gunType.KNIFE: StartCoroutine(knifeOneShot()); break;
                }
            }
            if (!fired && GunType == gunType.MACHINE_GUN) AllowRun();
        }

        if (Input.GetKeyDown(KeyCode.R) && !isReload)
        {
            // A reload by key needs rounds in reserve and a magazine that is not full. The
            // launcher ignores the key, since it cycles by itself after a shot.
            if (GunType == gunType.MACHINE_GUN && machineGun.clips >= 1 && machineGun.bulletsLeft < machineGun.bulletsPerClip)
                StartCoroutine(machineGunReload());
            else if (GunType == gunType.SHOTGUN && ShotgunRecord.clips >= 1 && ShotgunRecord.bulletsLeft < ShotgunRecord.bulletsPerClip)
                StartCoroutine(shotGunReload());
        }
    }

    /// <summary>Take-in, delivered by name by the gun rack.</summary>
    public void selectWeapon()
    {
        canFire = true;
        canAim = GunType != gunType.KNIFE;
        aimed = false;
        foreach (var d in Drivers()) d.takeIn();
        if (string.IsNullOrEmpty(weaponName))
        {
            World.Log.Error(NoWeaponNameLine);
            return;
        }
        // Other players' copies take their guns in too; the HUD shows only the local player's.
        if (GetComponentInParent<WeaponManager>() is { IsLocal: false }) return;
        // A gun with no WeaponManager above it gets here as well; only a manager that says it is
        // not local keeps the HUD unchanged.
        r_GameUIController.instance?.SetWeaponSelection(weaponName);
    }

    /// <summary>Take-out, delivered by name by the gun rack.</summary>
    public void deselectWeapon()
    {
        // Clearing isReload here matters because selectWeapon does not touch it, and a gun left
        // with it set would refuse to shoot.
        aimed = canFire = canAim = isReload = false;
        foreach (var d in Drivers()) d.takeOut();
    }

    /// <summary>The point under the screen centre: what the main camera looks at within 300 m, else 100 m ahead.</summary>
    public Vector3 GetCenterOfScreen()
    {
        var cam = mainCameraT ?? Camera.Main?.Transform;
        // With no camera the muzzle, or else the gun itself, supplies the line, so callers get a
        // point in each case.
        if (cam is null) return firePoint is null ? Transform.Position + Transform.Forward * CenterMissDistance : firePoint.Position + firePoint.Forward * CenterMissDistance;
        if (HitRules.Raycast(cam.Position, cam.Forward, out var hit, CenterRayLength, firedByAi: false)) return hit.Point;
        return cam.Position + cam.Forward * CenterMissDistance;
    }

    /// <summary>
    /// The fire-rate gate: while held, one round per <c>fireRate</c> on average, several in a long
    /// frame. The clock restarts only when it lags by more than a round and a frame, so a paused
    /// trigger builds no backlog and frames longer than the rate do not restart it early.
    /// </summary>
    public void machineGunFire()
    {
        if (machineGun.bulletsLeft <= 0) return;
        FireWhileDue(machineGun.fireRate, () => machineGun.bulletsLeft > 0, machineGunOneShot);
    }

    public void shotGunFire()
    {
        var s = ShotgunRecord;
        if (s.bulletsLeft <= 0) return;
        FireWhileDue(s.fireRate, () => s.bulletsLeft > 0, shotGunOneShot);
    }

    public void grenadeLauncherFIre()
    {
        var g = LauncherRecord;
        if (!canFire || g.ammoCount == 0) return;
        // The launcher's rate is its reloadTime. Update also holds fire back while isReload is
        // set, which covers waitBeforeReload as well.
        FireWhileDue(g.reloadTime, () => g.ammoCount > 0, grenadeLauncherOneShot);
    }

    /// <summary>The gate shared by the held guns: the rounds due by now at one per <paramref name="rate"/>, while loaded.</summary>
    private void FireWhileDue(float rate, Func<bool> loaded, Func<IEnumerator> oneShot)
    {
        float now = Time.GameTime;
        // After a pause the due time moves up to one frame ago, so a round is due at once but no
        // backlog is. At rate 0.1 with 0.016 s frames and now = 10, a stale 5 becomes 9.984, fires
        // once and ends at 10.084.
        if (nextFireTime < now - MathF.Max(rate, Time.DeltaTime)) nextFireTime = now - Time.DeltaTime;
        // A long frame catches up here: due at 10.184 with rate 0.1, a 0.35 s frame ending at
        // 10.45 fires three rounds and leaves 10.484. Asking loaded() on each turn stops at an
        // empty magazine, which relies on the shot routine spending its round before its first
        // yield.
        while (nextFireTime < now && loaded())
        {
            StartCoroutine(oneShot());
            // The floor makes the due time advance even at a rate of 0; without it the loop would
            // run until the ammunition was gone.
            nextFireTime += MathF.Max(rate, 1e-4f);
        }
    }

    /// <summary>
    /// Only gives running back; the fire flag and the due time stay as they are.
    /// </summary>
    public void machineGunStopFire() => AllowRun();
    public void shotGunStopFire() => AllowRun();

    private IEnumerator machineGunOneShot()
    {
        var muzzle = firePoint ?? Transform;
        var saved = muzzle.Rotation;
        // The muzzle sits beside the camera's line, so it is turned to the point under the screen
        // centre for the spawn and then put back, leaving the gun's pose untouched.
        muzzle.LookAt(GetCenterOfScreen());
        SpawnBullet(machineGun.bullet, muzzle.Position, muzzle.Rotation);
        muzzle.Rotation = saved;
        lastShot = Time.GameTime;
        // Spent before the first yield, because the loop in FireWhileDue reads this count to
        // decide on another round.
        machineGun.bulletsLeft--;
        PlayOnGun(machineGun.fireSound);
        StartCoroutine(machineGunMuzzleFlash());
        // The animation is skipped only for aimed shots with Aim.playAnimation off; shots from the
        // hip play it either way.
        if (!(aimed && !Aim.playAnimation))
            foreach (var d in Drivers()) d.Fire();
        if (Recoil)
        {
            mouseLook?.Recoil(CameraRecoil.recoilPower);
            StartCoroutine(machineGunCameraRecoil());
        }
        wsc?.Fire();
        // The last round reloads by itself after a second, if there is a reserve.
        if (machineGun.clips >= 1 && machineGun.bulletsLeft == 0)
        {
            noBullets = true;
            yield return new WaitForSeconds(1f);
            // The player may have pressed R during the wait, so a reload already under way is not
            // started twice.
            if (!isReload) StartCoroutine(machineGunReload());
        }
    }

    private IEnumerator machineGunMuzzleFlash()
    {
        machineGun.muzzleFlash?.Play();
        if (machineGun.pointLight is { } light) light.Enabled = true;
        yield return new WaitForSeconds(0.04f);
        machineGun.muzzleFlash?.Stop();
        if (machineGun.pointLight is { } l) l.Enabled = false;
    }

    private IEnumerator machineGunReload()
    {
        aimed = canAim = false;
        isReload = true;
        // The drivers receive the same duration that this routine waits before it moves the
        // rounds.
        foreach (var d in Drivers()) d.Reloading(machineGun.reloadTime);
        PlayOnGun(machineGun.reloadSound);
        yield return new WaitForSeconds(machineGun.reloadTime);
        if (machineGun.clips > 0)
        {
            Refill(ref machineGun.bulletsLeft, ref machineGun.clips, machineGun.bulletsPerClip);
            FinishReload();
        }
    }

    private IEnumerator machineGunCameraRecoil()
    {
        float s = CameraRecoil.shakeAmount;
        // Only sets the goal for UpdateCameraPull: with shakeAmount 2, a pitch from -2 to 0 and a
        // yaw from -2 to 2, held for 0.05 s.
        camPos = EulerMath.FromEuler(RandomValue.Range(-s, 0f), RandomValue.Range(-s, s), 0f);
        yield return new WaitForSeconds(0.05f);
        camPos = camDefaultRotation;
    }

    private IEnumerator shotGunOneShot()
    {
        var s = ShotgunRecord;
        var muzzle = firePoint ?? Transform;
        muzzle.LookAt(GetCenterOfScreen());
        var aimedRotation = muzzle.Rotation;
        // One shell spawns as many bullets as fractions says, each with its own random spread, yet
        // costs a single round below.
        for (int i = 0; i < s.fractions; i++)
        {
            // Pellets spread around the gun's own facing, which the sway tilts a little.
            muzzle.Rotation = EulerMath.FromEuler(RandomValue.InsideUnitSphere * s.errorAngle) * Transform.Rotation;
            SpawnBullet(s.bullet, muzzle.Position, muzzle.Rotation);
        }
        muzzle.Rotation = aimedRotation;
        lastShot = Time.GameTime;
        PlayOnGun(s.fireSound);
        s.bulletsLeft--;
        StartCoroutine(shotGunSmokeEffect());
        if (!(aimed && !Aim.playAnimation))
            foreach (var d in Drivers()) d.Fire();
        wsc?.Fire();
        if (Recoil)
        {
            StartCoroutine(shotGunCameraRecoil());
            mouseLook?.Recoil(CameraRecoil.recoilPower);
        }
        if (s.clips >= 1 && s.bulletsLeft == 0)
        {
            noBullets = true;
            yield return new WaitForSeconds(1f);
            if (!isReload) StartCoroutine(shotGunReload());
        }
    }

    private IEnumerator shotGunReload()
    {
        var s = ShotgunRecord;
        aimed = canAim = false;
        isReload = true;
        foreach (var d in Drivers()) d.Reloading(s.reloadTime);
        PlayOnGun(s.reloadSound);
        yield return new WaitForSeconds(s.reloadTime);
        if (s.clips > 0)
        {
            // The rounds move only after the full reloadTime, so until then the magazine shows its
            // old count.
            Refill(ref s.bulletsLeft, ref s.clips, s.bulletsPerClip);
            FinishReload();
        }
    }

    private IEnumerator shotGunSmokeEffect() => SmokeEffect(ShotgunRecord.Smoke);

    private IEnumerator shotGunCameraRecoil() => HeavyKick(0.1f);

    /// <summary>The launch in its two variants: this one smokes at the press, <see cref="WeaponScript2"/> as the grenade leaves.</summary>
    private protected virtual bool SmokesAtLaunch => false;

    private IEnumerator grenadeLauncherOneShot()
    {
        var g = LauncherRecord;
        // With a delay, animation, kick and cycling begin at the press and the grenade follows;
        // without one, they come after the launch. With shotDelay 0.3 and both reload times 0.5,
        // the grenade leaves at 0.3 s and isReload clears at about 1 s.
        if (g.shotDelay > 0f)
        {
            FireAnimationOnGun();
            if (!SmokesAtLaunch) StartCoroutine(grenadeLauncherSmokeEffect());
            LauncherKick();
            StartCoroutine(grenadeLauncherReload());
            yield return new WaitForSeconds(g.shotDelay);
        }
        wsc?.Fire();
        if (SmokesAtLaunch) StartCoroutine(grenadeLauncherSmokeEffect());
        LaunchGrenade(g);
        lastShot = Time.GameTime;
        g.ammoCount--;
        PlayOnGun(g.fireSound);
        if (g.shotDelay == 0f)
        {
            FireAnimationOnGun();
            LauncherKick();
            // The round is already spent here, so the last grenade starts no cycling. In the
            // delayed branch the count has not dropped yet.
            if (g.ammoCount > 0) StartCoroutine(grenadeLauncherReload());
        }
    }

    private void LaunchGrenade(GrenadeLauncherSettings g)
    {
        var muzzle = firePoint ?? Transform;
        // Only the grenade is skipped: the caller still spends the round and plays the sound.
        if (g.projectile is null)
        {
            World.Log.Error($"{weaponName}: no grenade template, nothing launched");
            return;
        }
        var grenade = World.Instantiate(g.projectile, muzzle.Position, muzzle.Rotation);
        if (grenade.GetComponent<Projectile>() is { } p) p.isRemote = false;
        // The speed follows the gun's forward direction, not the muzzle's, which gives only the
        // spawn position and rotation.
        if (grenade.GetComponent<Rigidbody>() is { } body) body.Velocity = Transform.Forward * g.initialSpeed;
        if (player is null) return;
        // Each grenade collider is paired with each of the player's, inactive ones included, so
        // the grenade does not collide with its shooter on leaving the muzzle.
        var own = player.GetComponentsInChildren<Collider>(true);
        foreach (var gc in grenade.GetComponentsInChildren<Collider>(true))
            foreach (var pc in own)
                Physics.IgnoreCollision(gc, pc);
    }

    private void FireAnimationOnGun()
    {
        if (!(aimed && !Aim.playAnimation)) weaponAnimation?.Fire();
    }

    private void LauncherKick()
    {
        if (!Recoil) return;
        mouseLook?.Recoil(CameraRecoil.recoilPower);
        StartCoroutine(grenadeLauncherCameraRecoil());
    }

    private IEnumerator grenadeLauncherReload()
    {
        var g = LauncherRecord;
        // Set before the first wait so that Update stops firing at once; the aim drops only after
        // waitBeforeReload. No ammunition is added, as this is just the pause between grenades.
        isReload = true;
        yield return new WaitForSeconds(g.waitBeforeReload);
        aimed = false;
        weaponAnimation?.Reloading(g.reloadTime);
        PlayOnGun(g.reloadSound);
        yield return new WaitForSeconds(g.reloadTime);
        isReload = false;
    }

    private IEnumerator grenadeLauncherSmokeEffect() => SmokeEffect(LauncherRecord.Smoke);

    private IEnumerator grenadeLauncherCameraRecoil() => HeavyKick(0.1f);

    private IEnumerator knifeOneShot()
    {
        // lastShot is stamped at the strike, not at the press: with fireRate 0.5 and delayTime
        // 0.2, a press at 10 strikes at 10.2, and presses after that are refused until 10.7.
        if (!(Time.GameTime > lastShot + knife.fireRate)) yield break;
        var muzzle = firePoint ?? Transform;
        muzzle.LookAt(GetCenterOfScreen());
        PlayOnGun(knife.fireSound);
        weaponAnimation?.Fire();
        wsc?.Fire();
        if (knife.delayTime > 0f) yield return new WaitForSeconds(knife.delayTime);
        // Position and rotation are read after the delay, so the strike starts from wherever the
        // muzzle has moved by then.
        SpawnBullet(knife.bullet, muzzle.Position, muzzle.Rotation);
        lastShot = Time.GameTime;
    }

    private static IEnumerator SmokeEffect(ParticleEffect? smoke)
    {
        if (smoke is null) yield break;
        smoke.Play();
        yield return new WaitForSeconds(0.3f);
        smoke.Stop();
    }

    private IEnumerator HeavyKick(float hold)
    {
        float s = CameraRecoil.shakeAmount;
        // Unlike the machine gun's kick, this one leans to a fixed side: shakeAmount 3 gives a
        // pitch from -4.5 to -3 and a yaw from 1 to 1.5.
        camPos = EulerMath.FromEuler(RandomValue.Range(-1.5f * s, -s), RandomValue.Range(s / 3f, s * 0.5f), 0f);
        yield return new WaitForSeconds(hold);
        camPos = camDefaultRotation;
    }

    /// <summary>Moves reserve rounds into the magazine: as many as it lacks, or whatever is left.</summary>
    public static void Refill(ref int bulletsLeft, ref int clips, int bulletsPerClip)
    {
        if (clips <= 0) return;
        // clips counts single rounds, not magazines, and the total is kept. With 30 per clip and
        // 12 loaded, a reserve of 50 ends as 30 and 32, while a reserve of 10 ends as 22 and 0.
        int need = bulletsPerClip - bulletsLeft;
        if (need < clips)
        {
            clips -= need;
            bulletsLeft = bulletsPerClip;
        }
        else
        {
            bulletsLeft += clips;
            clips = 0;
        }
    }

    private void FinishReload()
    {
        noBullets = false;
        canAim = true;
        isReload = false;
        AllowRun();
    }

    private void SpawnBullet(ObjectTemplate? template, Vector3 position, Quaternion rotation)
    {
        // A missing template costs only the bullet: the error is logged and the calling routine
        // carries on with its sound, kick and round count.
        if (template is null)
        {
            World.Log.Error($"{weaponName}: no bullet template, shot not spawned");
            return;
        }
        var go = Bullet.Spawn(World, template, position, rotation);
        if (go.GetComponent<Bullet>() is { } b)
        {
            b.doDamage = true;
            b.shooter = player;
        }
    }

    private void PlayOnGun(AudioClip? clip)
    {
        if (clip is null || GetComponent<AudioSource>() is not { } source) return;
        // Fire and reload sounds share one AudioSource, so each replaces the clip set before it.
        source.Clip = clip;
        source.Play();
    }

    private void AllowRun()
    {
        if (motor is not null) motor.canRun = true;
    }

    /// <summary>
    /// Yields nothing for a gun with neither driver, so the loops over it need no null tests.
    /// </summary>
    private IEnumerable<IGunAnimationDriver> Drivers()
    {
        if (weaponAnimation) yield return weaponAnimation!;
        if (sniperAnimation) yield return sniperAnimation!;
    }
}
