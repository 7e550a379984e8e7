using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;
using Skarnvold.Game.Weapons;
using Skarnvold.Game.Weapons.Sync;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.ShotSync;

/// <summary>Two clients on a shipped map: one shoots, the other sees its copy of the shooter shoot.</summary>
public class ShotSyncScenarios
{
    private static GameObject? Copy(ScenarioClient viewer, ScenarioClient owner)
        => viewer.FindAll<PlayerNetworkController>(includeInactive: true)
            .FirstOrDefault(p => p && p.GetComponent<NetView>()!.OwnerActorNumber == owner.Actor)?.GameObject;

    private static Bullet[] ReplayedBy(ScenarioClient viewer, GameObject puppet)
        => viewer.FindAll<Bullet>().Where(b => b.shooter == puppet).ToArray();

    [Fact]
    public void EachRoundOfTheShooterIsReplayedHarmlesslyFromItsCopysVisibleGun()
    {
        using var s = new Scenario(w => w.GetOrAddSystem<GuiSystem>());
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (shooter, viewer) = (p[0], p[1]);
        shooter.Click("JoinTeam1Button");
        viewer.Click("JoinTeam2Button");
        s.StepUntil(() => Copy(viewer, shooter) is not null && Copy(shooter, viewer) is not null, "both bodies on both clients");
        s.StepSeconds(1f); // the rack has taken its first gun in; the copy shows it

        var puppet = Copy(viewer, shooter)!;
        var pnc = puppet.GetComponent<PlayerNetworkController>()!;
        s.StepUntil(() => viewer.Read(() => pnc.currentActiveWeapon) is not null, "the copy to show a gun");
        var shown = viewer.Read(() => pnc.currentActiveWeapon!.GetComponent<WeaponSync>());
        Assert.NotNull(shown);
        var own = shooter.Read(() => Copy(shooter, shooter)!.GetComponentsInChildren<WeaponScript>().Single(w => w.GameObject.ActiveInHierarchy));
        Assert.Equal(own.weaponName, shown!.firstPersonWeapon!.weaponName);
        Assert.Equal(gunType.MACHINE_GUN, own.GunType);

        // Out in the square, facing 30 m of open ground, so the replayed round flies a few frames.
        shooter.Do(() =>
        {
            var body = Copy(shooter, shooter)!.Transform;
            body.Position = new System.Numerics.Vector3(14f, 0.02f, -12f);
            body.LocalEulerAngles = new System.Numerics.Vector3(0f, -90f, 0f);
        });
        s.StepSeconds(0.5f);

        int sent = 0;
        shooter.Do(() => own.GetComponent<WeaponSync_Catcher>()!.pnc = new CountingSender(own.GetComponent<WeaponSync_Catcher>()!.pnc!, () => sent++));
        shooter.Hold(KeyCode.Mouse0, 20);
        s.StepUntil(() => sent > 0, "the shooter to fire");
        s.StepUntil(() => ReplayedBy(viewer, puppet).Length > 0, "the round replayed on the other client", maxFrames: 30);

        var rounds = viewer.Read(() => ReplayedBy(viewer, puppet));
        Assert.All(rounds, b => Assert.False(b.doDamage));
        Assert.All(rounds, b => Assert.False(b.firedByAi));
        Assert.True(viewer.Read(() => shown.muzzleFlash!.IsPlaying || shown.GetComponent<AudioSource>()!.IsPlaying));
        // The shooter's own client keeps only its own damaging rounds; nothing comes back to it.
        Assert.All(shooter.Read(() => shooter.FindAll<Bullet>()), b => Assert.True(b.doDamage));
        Assert.Empty(s.UnexpectedErrors());
    }

    /// <summary>The angle in degrees between two directions.</summary>
    private static float AngleBetween(System.Numerics.Vector3 a, System.Numerics.Vector3 b)
        => MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(a), System.Numerics.Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    private static float Elevation(System.Numerics.Vector3 d) => MathF.Asin(Math.Clamp(System.Numerics.Vector3.Normalize(d).Y, -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f, -15f)]
    [InlineData(0f, 15f)]
    [InlineData(0f, 35f)]
    [InlineData(35f, 0f)]
    public void AReplayedRoundFliesWithinAFewDegreesOfTheRealOneAtTheShootersPitch(float before, float pitch)
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (shooter, viewer) = (p[0], p[1]);
        shooter.Click("JoinTeam1Button");
        viewer.Click("JoinTeam2Button");
        s.StepUntil(() => Copy(viewer, shooter) is not null && Copy(shooter, viewer) is not null, "both bodies on both clients");
        var own = Copy(shooter, shooter)!;
        var puppet = Copy(viewer, shooter)!;
        // Out in the square facing 30 m of open ground; the pistol aimed, so the replay's spread is half a degree.
        var at = new System.Numerics.Vector3(14f, 0.02f, -12f);
        shooter.Do(() => { own.Transform.Position = at; own.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero; });
        s.StepUntil(() => System.Numerics.Vector3.Distance(puppet.Transform.Position, at) < 0.02f, "the copy in the square");
        shooter.Tap(KeyCode.Mouse1);
        var look = own.GetComponentsInChildren<FPSMouseLook>().Single(l => l.axes == RotationAxes.MouseY);
        var pnc = puppet.GetComponent<PlayerNetworkController>()!;
        // First the pitch it comes from, held a while (the arms must not keep any of it), then the shot's.
        foreach (float held in new[] { before, pitch })
        {
            shooter.Do(() => look.rotationY = held);
            s.StepUntil(() => pnc.currentActiveWeapon is not null
                              && MathF.Abs(Elevation(pnc.lookTarget!.Forward) - held) < 0.1f, $"the copy to look along the streamed pitch {held}");
            s.StepSeconds(1.5f); // the copy's spine and arms settle on the look
        }

        var gun = own.GetComponentsInChildren<WeaponScript>().Single(w => w.GameObject.ActiveInHierarchy);
        Assert.True(gun.aimed);
        // A round aimed low meets the ground in its first frame and is gone before a step ends: note
        // each replayed round's direction as it is created, from the shipped bullet template.
        var sync = pnc.currentActiveWeapon!.GetComponent<WeaponSync>()!;
        var replays = new List<System.Numerics.Vector3>();
        var shipped = sync.bullet!;
        sync.bullet = new ObjectTemplate(shipped.Name, go =>
        {
            shipped.Build(go);
            go.AddComponent<SpawnDirection>().Seen = replays.Add;
        });
        Bullet? real = null;
        System.Numerics.Vector3 realDir = default;
        shooter.Tap(KeyCode.Mouse0);
        s.StepUntil(() =>
        {
            if (real is null && shooter.FindAll<Bullet>().FirstOrDefault(b => b.shooter == own) is { } r) { real = r; realDir = r.Transform.Forward; }
            return real is not null && replays.Count > 0;
        }, "the round fired and replayed", maxFrames: 60);
        var replayedDir = replays[0];

        float off = AngleBetween(realDir, replayedDir);
        Assert.True(off <= 3f, $"at {pitch}° the real round flies at {Elevation(realDir):0.0}° up, the replay at {Elevation(replayedDir):0.0}° ({off:0.0}° apart)");
    }

    /// <summary>Tells the direction its object was created facing.</summary>
    private sealed class SpawnDirection : Component
    {
        public Action<System.Numerics.Vector3>? Seen;
        protected override void Awake() => Seen?.Invoke(Transform.Forward);
    }

    private sealed class CountingSender(IWeaponSyncSender inner, Action count) : IWeaponSyncSender
    {
        public void syncMachineGun(float errorAngle) { count(); inner.syncMachineGun(errorAngle); }
        public void syncShotGun(int fractions) { count(); inner.syncShotGun(fractions); }
        public void syncGrenadeLauncher(float initialSpeed) { count(); inner.syncGrenadeLauncher(initialSpeed); }
        public void syncKnife() { count(); inner.syncKnife(); }
    }
}
