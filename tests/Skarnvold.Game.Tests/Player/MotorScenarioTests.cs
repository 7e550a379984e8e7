/*
 * Checks the character motor's speeds, stances, jumps, platform riding, fall damage and external
 * control through a scripted player rig. Each test builds its own PlayerRigWorld, sets keys and
 * axes that stay in force until changed, steps the world, and reads the motor, capsule and
 * position. A step lasts 0.02 s unless FrameTime is changed, so step counts are also durations: 50
 * steps make one second. Two small components at the end move platforms and record the motor's
 * notifications.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Tests.Player;

/// <summary>The character motor driven by scripted input at fixed frame times on a flat floor.</summary>
public sealed class MotorScenarioTests
{
    public static TheoryData<string, float, float, float> Stances => new()
    {
        // stance, Horizontal, Vertical, expected speed
        { "walk forward", 0f, 1f, 6f },
        { "walk backward", 0f, -1f, 3f },
        { "walk sideways", 1f, 0f, 6f },
        { "run", 0f, 1f, 9f },
        { "crouch", 0f, 1f, 3f },
        { "prone", 0f, 1f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void EachStanceMovesAtItsSpeed(string stance, float horizontal, float vertical, float expected)
    {
        using var w = new PlayerRigWorld();
        // Crouch and prone are toggled by a tap and need steps to register, whereas running needs
        // Shift held throughout the measurement.
        if (stance == "crouch") w.Tap(KeyCode.C);
        if (stance == "prone") w.Tap(KeyCode.LeftControl);
        w.Step(2);
        if (stance == "run") w.Down(KeyCode.LeftShift);
        w.Axis("Horizontal", horizontal);
        w.Axis("Vertical", vertical);
        // Two seconds of movement let the speed and stance settle before it is averaged; the band
        // is 3 %, so running must measure 8.73 to 9.27 m/s.
        w.Step(100);
        float speed = w.MeasureHorizontalSpeed(50);
        Assert.InRange(speed, expected * 0.97f, expected * 1.03f);
        Assert.Equal(stance == "run", w.Motor.Running);
        Assert.Equal(stance == "crouch", w.Motor.crouch);
        Assert.Equal(stance == "prone", w.Motor.prone);
        Assert.True(w.Motor.Walking);
        Assert.True(w.Motor.grounded);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(KeyCode.C, 1.5f)]
    [InlineData(KeyCode.LeftControl, 0.7f)]
    public void LowStancesBlendTheCapsuleCentreAndCameraHolder(KeyCode key, float height)
    {
        using var w = new PlayerRigWorld();
        w.Tap(key);
        w.Step(1);
        // The blend is per frame, not at once.
        Assert.True(w.Capsule.Height > height + 0.05f);
        w.Step(60);
        Assert.InRange(w.Capsule.Height, height - 0.011f, height + 0.011f);
        // The centre must stay at half the height, 0.75 m for a 1.5 m crouch, or the capsule's
        // bottom would leave the feet and the body would sink or hover.
        Assert.InRange(w.Capsule.Center.Y, height * 0.5f - 0.02f, height * 0.5f + 0.02f);
        Assert.InRange(w.Motor.lookObj!.Transform.LocalPosition.Y, height - 0.02f, height + 0.02f);
        Assert.InRange(w.Position.Y, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(KeyCode.C)]
    [InlineData(KeyCode.LeftControl)]
    public void JumpFromCrouchOrProneOnlyStandsUp(KeyCode stanceKey)
    {
        using var w = new PlayerRigWorld();
        w.Tap(stanceKey);
        // Six seconds let the low stance settle, so the rise measured below can't be the tail of
        // the blend.
        w.Step(300);
        Assert.True(w.Motor.crouch || w.Motor.prone);
        float ground = w.Position.Y;
        w.Tap(KeyCode.Space);
        float highest = ground;
        bool everJumped = false;
        // Height and jump state are sampled after every step, because a brief hop would be over by
        // the time of the final checks.
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            highest = MathF.Max(highest, w.Position.Y);
            everJumped |= w.Motor.IsJumping();
        }
        Assert.False(everJumped);
        Assert.True(highest - ground < 0.02f, $"rose {highest - ground:0.000} m");
        Assert.False(w.Motor.crouch);
        Assert.False(w.Motor.prone);
        // Standing up is blended as well, so the capsule gets 12 s to come back above 1.79 m.
        w.Step(600);
        Assert.True(w.Capsule.Height > 1.79f, $"height {w.Capsule.Height}");
    }

    [Fact]
    public void TappedJumpReachesBaseHeightAndLands()
    {
        using var w = new PlayerRigWorld();
        w.Tap(KeyCode.Space);
        float apex = 0f;
        bool jumped = false;
        // A 1 m jump at gravity 10 lasts about 0.9 s, so two seconds cover both the apex and the
        // landing.
        for (int i = 0; i < 100; i++)
        {
            w.Step();
            apex = MathF.Max(apex, w.Position.Y);
            jumped |= w.Motor.IsJumping();
        }
        Assert.True(jumped);
        Assert.InRange(apex, 0.9f, 1.1f);
        Assert.True(w.Motor.grounded);
        Assert.False(w.Motor.IsJumping());
    }

    [Fact]
    public void ExtraHeightAddsOnlyWhileTheStepsSeeTheSamePress()
    {
        // One long frame of physics steps all see the press: the held-button lift applies in each.
        float Apex(float frameTime)
        {
            using var w = new PlayerRigWorld();
            // The motor has to run in the physics step here, since the test depends on several
            // physics steps sharing one frame's input.
            w.Motor.useFixedUpdate = true;
            w.Tap(KeyCode.Space);
            w.Step(1);
            // The press is taken in a short frame first; the following 0.2 s frames then hold
            // several physics steps that read the same input.
            w.FrameTime = frameTime;
            float apex = 0f;
            for (int i = 0; i < 3; i++)
            {
                w.Step();
                apex = MathF.Max(apex, w.Position.Y);
            }
            // Short frames again, so the apex is sampled finely; within a long frame the peak
            // could pass between two readings.
            w.FrameTime = 0.02f;
            for (int i = 0; i < 100; i++)
            {
                w.Step();
                apex = MathF.Max(apex, w.Position.Y);
            }
            return apex;
        }
        float shortFrames = Apex(0.02f), longFrames = Apex(0.2f);
        Assert.InRange(shortFrames, 0.9f, 1.1f);
        Assert.True(longFrames > shortFrames + 0.3f, $"long frames {longFrames:0.00} m, short {shortFrames:0.00} m");
    }

    [Fact]
    public void BufferedPressJumpsOnlyWhenTheLandingStepStillSeesIt()
    {
        bool JumpsAfterLanding(float frameTime)
        {
            using var w = new PlayerRigWorld();
            w.Motor.useFixedUpdate = true;
            // Starting 3 cm up leaves the body airborne when Space is pressed. Free fall over that
            // gap takes about 0.08 s: a 0.12 s frame lands within the press, while a 0.02 s frame
            // ends before touching down.
            w.Player.Transform.Position = new Vector3(0f, 0.03f, 0f);
            w.Motor.SetVelocity(Vector3.Zero);
            w.Tap(KeyCode.Space);
            w.Step(1);
            // The press is now the motor's input; the next frame's steps land and may take off.
            w.FrameTime = frameTime;
            w.Step(1);
            w.FrameTime = 0.02f;
            bool jumped = w.Motor.IsJumping();
            // Keeps watching for 20 more frames, so a late jump from a press that should have
            // expired would be caught.
            for (int i = 0; i < 20; i++) { w.Step(); jumped |= w.Motor.IsJumping(); }
            return jumped;
        }
        Assert.True(JumpsAfterLanding(0.12f));
        Assert.False(JumpsAfterLanding(0.02f));
    }

    [Fact]
    public void AutomaticRunCountsDownWhileTheVerticalAxisIsNotZero()
    {
        using var w = new PlayerRigWorld(root => root.AddComponent<Skarnvold.Game.Progression.GameResources>());
        var input = w.Player.GetComponent<FPSinput>()!;
        w.Axis("Vertical", 1f);
        w.Step(100); // 2 s of 3
        Assert.InRange(input.actualTimer, 0.9f, 1.1f);
        Assert.False(w.Motor.Running);
        // Backwards also counts down, but only forward input runs.
        w.Axis("Vertical", -0.5f);
        // 40 steps take 0.8 s off the second that is left, giving about 0.2. The axis value of
        // -0.5 doesn't scale the countdown.
        w.Step(40);
        Assert.InRange(input.actualTimer, 0.1f, 0.3f);
        Assert.False(w.Motor.Running);
        // A single step at zero axis refills the timer completely, so the next run needs the full
        // wait again.
        w.Axis("Vertical", 0f);
        w.Step(1);
        Assert.Equal(input.runTimer, input.actualTimer);
        w.Axis("Vertical", 1f);
        // 3.2 s of forward input outlasts the 3 s timer, and the run starts without Shift.
        w.Step(160);
        Assert.True(input.actualTimer <= 0f);
        Assert.True(w.Motor.Running);
        Assert.InRange(w.MeasureHorizontalSpeed(25), 8.7f, 9.3f);
    }

    [Fact]
    public void ShiftWithFireHeldDoesNotRun()
    {
        using var w = new PlayerRigWorld();
        w.Down(KeyCode.LeftShift);
        w.Down(KeyCode.Mouse0);
        w.Axis("Vertical", 1f);
        w.Step(60);
        Assert.False(w.Motor.Running);
        // Shift stays down throughout, so releasing fire is enough to start the run; no new Shift
        // press is needed.
        w.Up(KeyCode.Mouse0);
        w.Step(3);
        Assert.True(w.Motor.Running);
    }

    [Fact]
    public void CrouchKeyCannotStandUpUnderALowCeiling()
    {
        using var w = new PlayerRigWorld();
        w.Tap(KeyCode.C);
        // The crouch must settle before the slab is added, or the capsule would still be taller
        // than the gap.
        w.Step(300);
        Assert.True(w.Motor.crouch);
        // A slab at 1.7 m: room to crouch, not to stand.
        w.Box("Low ceiling", new Vector3(0f, 1.75f, 0f), new Vector3(4f, 0.1f, 4f));
        w.Step(2);
        w.Tap(KeyCode.C);
        w.Step(60);
        Assert.True(w.Motor.crouch);
        Assert.False(w.Motor.canStand);
        Assert.InRange(w.Capsule.Height, 1.49f, 1.51f);
        // Running is refused too while the head probe is blocked.
        w.Down(KeyCode.LeftShift);
        w.Axis("Vertical", 1f);
        w.Step(5);
        Assert.False(w.Motor.Running);
    }

    [Fact]
    public void StandingStillOnAPlatformRidesItAndPermaTransferKeepsItsVelocityAfterLeaving()
    {
        using var w = new PlayerRigWorld(floor: false, at: new Vector3(0f, 0.1f, 0f));
        // The platform's top lies at y = 0, just under the spawn point, and with no floor it is
        // the only support.
        var platform = w.Box("Platform", new Vector3(0f, -0.1f, 0f), new Vector3(4f, 0.2f, 4f));
        var mover = platform.AddComponent<PlatformDrive>();
        mover.Velocity = new Vector3(2f, 0f, 0f);
        w.Step(50);
        Assert.True(w.Motor.grounded);
        // The offset to the platform is kept to show riding without slip: after one second at 2
        // m/s both have moved 2 m and the offset has changed by at most 5 cm.
        float dx = w.Position.X - platform.Transform.Position.X;
        var before = w.Position;
        w.Step(50);
        Assert.InRange(w.Position.X - before.X, 1.9f, 2.1f);
        Assert.InRange(w.Position.X - platform.Transform.Position.X, dx - 0.05f, dx + 0.05f);
        Assert.Equal(FPSMovementTransferOnJump.PermaTransfer, w.Motor.movingPlatform.movementTransfer);

        // Jump off while the platform drops away: the body keeps the platform's velocity in the air.
        w.Tap(KeyCode.Space);
        w.Step(2);
        // Changed two steps after the jump, so take-off still sees 2 m/s sideways. Dropping at 20
        // m/s, the platform can't catch the player again during the measurement.
        mover.Velocity = new Vector3(0f, -20f, 0f);
        var air = w.Position;
        w.Step(10);
        Assert.False(w.Motor.grounded);
        // Ten frames of 0.02 s are 0.2 s, so a kept 2 m/s shows as 0.4 m of travel.
        float vx = (w.Position.X - air.X) / (10 * w.FrameTime);
        Assert.InRange(vx, 1.8f, 2.2f);
    }

    [Fact]
    public void PlatformYawTurnsARider()
    {
        using var w = new PlayerRigWorld(floor: false, at: new Vector3(0f, 0.1f, 0f));
        var platform = w.Box("Turntable", new Vector3(0f, -0.1f, 0f), new Vector3(6f, 0.2f, 6f));
        platform.AddComponent<PlatformDrive>().YawRate = 45f;
        w.Step(20);
        float yaw0 = w.Player.Transform.EulerAngles.Y;
        w.Step(50);
        // Wrapping keeps the difference right when the yaw passes 360: from 350 to 35 gives -315,
        // which wraps to 45.
        float turned = EulerMath.Wrap180(w.Player.Transform.EulerAngles.Y - yaw0);
        Assert.InRange(turned, 42f, 48f);
    }

    public static TheoryData<float, bool> Drops => new()
    {
        // height, hurts: 0.5 s limit at gravity 10 is 1.25 m of descent
        { 1f, false },
        { 4f, true },
        { 10f, true },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void FallDamageOnlyAboveTheAirtimeLimit(float height, bool hurts)
    {
        using var w = new PlayerRigWorld(root => root.AddComponent<FallDamageProbe>());
        var probe = w.Player.GetComponent<FallDamageProbe>()!;
        // The ledge's top is at the drop height and reaches 1 m from the centre, so walking
        // forward leaves it within the 100 steps allowed.
        w.Box("Ledge", new Vector3(0f, height - 0.5f, 0f), new Vector3(2f, 1f, 2f));
        w.Player.Transform.Position = new Vector3(0f, height, 0f);
        w.Step(20);
        Assert.True(w.Motor.grounded);
        float before = w.Motor.timeInAir;
        w.Axis("Vertical", 1f);
        w.StepUntil(() => !w.Motor.grounded, 100);
        // Forward is released once airborne, so the rest of the fall is steered by gravity alone.
        w.Axis("Vertical", 0f);
        Assert.True(w.StepUntil(() => w.Motor.grounded && w.Position.Y < 0.05f, 300));
        w.Step(2);
        Assert.Equal(0f, before);
        if (!hurts)
        {
            Assert.Empty(probe.Hits);
            return;
        }
        var (damage, impact) = Assert.Single(probe.Hits);
        // The speed is the one at impact: the free-fall speed from that height.
        float freeFall = MathF.Min(MathF.Sqrt(2f * 10f * height), 20f);
        Assert.Equal(5f * impact, damage, 3);
        Assert.InRange(impact, freeFall * 0.97f, freeFall * 1.02f);
        Assert.Equal(0f, w.Motor.timeInAir);
    }

    [Fact]
    public void WithoutADamageReceiverLandingsCostNothingAndLogNothing()
    {
        // A 6 m drop lasts about 1.1 s, well past the airtime limit, so the damage path is really
        // reached with no receiver present.
        using var w = new PlayerRigWorld(at: new Vector3(0f, 6f, 0f));
        Assert.Null(w.Motor.pd);
        w.Step(100);
        Assert.True(w.Motor.grounded);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void PushingGivesALooseBodyTheMoveDirectionTimesPushPower()
    {
        using var w = new PlayerRigWorld();
        var crate = w.Box("Crate", new Vector3(0f, 0.5f, 1.2f), new Vector3(0.8f, 0.8f, 0.8f));
        var body = crate.AddComponent<Rigidbody>();
        w.Axis("Vertical", 1f);
        // The result isn't asserted here; if the crate never gets going, the lower bound below
        // fails instead.
        w.StepUntil(() => body.Velocity.Z > 0.5f, 60);
        Assert.InRange(body.Velocity.Z, 0.5f, 2.05f);
    }

    [Fact]
    public void SetVelocityLaunchesTheBodyAndQueriesReport()
    {
        using var w = new PlayerRigWorld(root => root.AddComponent<MotorNotifications>());
        var notes = w.Player.GetComponent<MotorNotifications>()!;
        w.Motor.SetVelocity(new Vector3(0f, 6f, 0f));
        // Checked before any step: setting a velocity must unground the motor at once.
        Assert.False(w.Motor.IsGrounded());
        w.Step(5);
        Assert.True(w.Position.Y > 0.3f);
        Assert.True(w.StepUntil(() => w.Motor.IsGrounded(), 200));
        Assert.Contains("OnExternalVelocity", notes.Seen);
        Assert.Contains("OnLand", notes.Seen);
        // With control off the motor still reports the input direction, +Z, but must not move, so
        // direction and speed are checked separately.
        w.Motor.SetControllable(false);
        w.Axis("Vertical", 1f);
        w.Step(20);
        Assert.Equal(Vector3.UnitZ, w.Motor.GetDirection());
        Assert.Equal(0f, w.MeasureHorizontalSpeed(10), 3);
        Assert.False(w.Motor.IsSliding());
    }
}

/// <summary>Moves its object at a set velocity and yaw rate in the physics step, like the maps' platforms.</summary>
internal sealed class PlatformDrive : Component
{
    public Vector3 Velocity { get; set; }
    public float YawRate { get; set; }

    /// <summary>
    /// Scaling by delta time makes Velocity metres per second and YawRate degrees per second. The
    /// yaw turns about the world's up axis, and a rate of zero leaves the rotation untouched.
    /// </summary>
    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        Transform.Position += Velocity * dt;
        if (YawRate != 0f) Transform.Rotate(Vector3.UnitY, YawRate * dt, Space.World);
    }
}

/// <summary>Records the motor's named notifications.</summary>
internal sealed class MotorNotifications : Component
{
    /// <summary>
    /// Entries are appended in order of arrival, repeats included, so a test can look for one
    /// notification among others.
    /// </summary>
    public List<string> Seen { get; } = new();
    public void OnFall() => Seen.Add("OnFall");
    public void OnLand() => Seen.Add("OnLand");
    public void OnJump() => Seen.Add("OnJump");
    public void OnExternalVelocity() => Seen.Add("OnExternalVelocity");
}
