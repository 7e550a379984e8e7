/*
 * Drives the player rig with scripted axes and keys and checks how the view, the bob, the
 * footsteps and slow motion respond. Each test builds its own PlayerRigWorld, schedules input for
 * the next frame and steps frames of 0.02 s before reading the components. An axis keeps its value
 * until it is set again, so later measurements in a test run under the same input. The two stubs
 * at the end supply a selected weapon and its aim state for the sensitivity test.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Tests.Player;

/// <summary>Look, bob, sway and footsteps of the rig, driven by scripted input.</summary>
public sealed class ViewScenarioTests
{
    /// <summary>
    /// Yaw and pitch are handled by two separate components: this one turns the whole body, the
    /// next one only the camera holder.
    /// </summary>
    private static FPSMouseLook BodyLook(PlayerRigWorld w) => w.Player.GetComponent<FPSMouseLook>()!;
    private static FPSMouseLook PitchLook(PlayerRigWorld w) => w.Motor.lookObj!.GetComponent<FPSMouseLook>()!;

    /// <summary>Body yaw gained over some frames of a steady "Mouse X".</summary>
    private static float YawOver(PlayerRigWorld w, int frames)
    {
        float before = w.Player.Transform.EulerAngles.Y;
        w.Step(frames);
        // Wrapping keeps a turn across 360 small: from 350 to 10 gives 20, not -340. A turn of
        // more than 180 within the window would read wrongly.
        return EulerMath.Wrap180(w.Player.Transform.EulerAngles.Y - before);
    }

    [Fact]
    public void LookUsesTheSharedSensitivityAndTurnsBodyAndCameraHolder()
    {
        using var w = new PlayerRigWorld();
        w.Axis("Mouse X", 1f);
        w.Axis("Mouse Y", 1f);
        w.Step(1);
        Assert.Equal(RoomMultiplayerMenu.sens, BodyLook(w).currentSensitivity);
        // A steady axis of 1 turns 2.8 degrees a frame, so ten frames give 28.
        Assert.InRange(YawOver(w, 10), 10 * 2.8f - 0.05f, 10 * 2.8f + 0.05f);
        // Positive pitch looks up: the camera's forward rises; the body stays level.
        Assert.True(w.Motor.mainCamera!.Transform.Forward.Y > 0.3f);
        Assert.Equal(0f, w.Player.Transform.Forward.Y, 4);
        // Sixty more frames of upward look are far more than the range allows, so the pitch must
        // end exactly on its limit.
        w.Step(60);
        Assert.Equal(PitchLook(w).maximumY, PitchLook(w).rotationY);
    }

    [Fact]
    public void LookIsStillWhileTheMatchIsPausedOrTimeIsStopped()
    {
        using var w = new PlayerRigWorld();
        var menu = new GameObject(w.World, "Network").AddComponent<RoomMultiplayerMenu>();
        // The pause flag is reached through this static instance, so it has to point at the menu
        // whose flag the test changes.
        RoomMultiplayerMenu.instance = menu;
        w.Step(1);
        menu.isPaused = true;
        w.Axis("Mouse X", 1f);
        w.Axis("Mouse Y", 1f);
        Assert.Equal(0f, YawOver(w, 10), 3);
        Assert.Equal(0f, PitchLook(w).rotationY);

        menu.isPaused = false;
        Assert.True(YawOver(w, 5) > 5f);

        w.World.Time.TimeScale = 0f;
        // The mouse axis is still held at 1, so a yaw of zero comes from the stopped time and not
        // from missing input.
        Assert.Equal(0f, YawOver(w, 5), 3);
    }

    [Fact]
    public void AimingQuartersTheSensitivityFromTheNextFrameAndAGunWithoutFirearmRestoresIt()
    {
        // The rack is added while the template is built, so it is part of the player from the
        // start. Only the rifle carries an IFirearmAim; the knife has none.
        using var w = new PlayerRigWorld(root =>
        {
            var rack = root.AddComponent<StubWeaponRack>();
            rack.Rifle = new GameObject(root.World, "Rifle");
            rack.Rifle.Transform.SetParent(root.Transform, false);
            rack.Rifle.AddComponent<StubFirearm>();
            rack.Knife = new GameObject(root.World, "Knife");
            rack.Knife.Transform.SetParent(root.Transform, false);
            rack.SelectedWeapon = rack.Rifle;
        });
        var rack = w.Player.GetComponent<StubWeaponRack>()!;
        var firearm = rack.Rifle!.GetComponent<StubFirearm>()!;
        w.Axis("Mouse X", 1f);
        w.Step(2);
        Assert.InRange(YawOver(w, 1), 2.75f, 2.85f);

        firearm.IsAimed = true;
        // This frame still turns at full speed; its sensitivity update takes the aim into account.
        Assert.InRange(YawOver(w, 1), 2.75f, 2.85f);
        // A quarter of 2.8 is 0.7 degrees a frame.
        Assert.InRange(YawOver(w, 1), 0.69f, 0.71f);
        Assert.Equal(RoomMultiplayerMenu.sens * 0.25f, BodyLook(w).sensitivityX, 4);
        Assert.Equal(RoomMultiplayerMenu.sens * 0.25f, PitchLook(w).sensitivityY, 4);

        // The rifle's IsAimed stays true, so full speed can only return because the look now
        // follows the selected weapon. The step lets the sensitivity update run first.
        rack.SelectedWeapon = rack.Knife;
        w.Step(1);
        Assert.InRange(YawOver(w, 1), 2.75f, 2.85f);
        rack.SelectedWeapon = null;
        w.Step(1);
        Assert.Null(BodyLook(w).weapScript);
    }

    [Fact]
    public void RecoilCanPassTheTopUntilTheNextLookUpdate()
    {
        using var w = new PlayerRigWorld();
        var pitch = PitchLook(w);
        pitch.rotationY = 79f;
        // 79 plus 5 gives 84, above the limit of 80: recoil adds without clamping, and the next
        // look update pulls the pitch back.
        pitch.Recoil(5f);
        Assert.Equal(84f, pitch.rotationY);
        w.Step(1);
        Assert.Equal(80f, pitch.rotationY);
    }

    [Fact]
    public void HeadBobRestsWhileProneAndTheWeaponSwayKeepsTheIdleRate()
    {
        using var w = new PlayerRigWorld();
        var bob = w.Motor.lookObj!.GetComponentInChildren<CameraBob>()!;
        var sway = w.Motor.lookObj!.GetComponentInChildren<WalkSway>()!;
        w.Axis("Vertical", 1f);
        w.Step(30);
        Assert.Equal(bob.walkBobbingSpeed, bob.bobbingSpeed);
        Assert.NotEqual(bob.midpoint, bob.Transform.LocalPosition);

        w.Tap(KeyCode.LeftControl);
        w.Step(5);
        // Walking must hold as well, otherwise the resting bob could be explained by the player
        // standing still.
        Assert.True(w.Motor.prone && w.Motor.Walking);
        var rest = bob.Transform.LocalPosition;
        float bobTimer = bob.timer, swayTimer = sway.timer;
        w.Step(20);
        Assert.Equal(rest, bob.Transform.LocalPosition);
        Assert.Equal(bobTimer, bob.timer);
        Assert.Equal(sway.idleBobbingSpeed, sway.bobbingSpeed);
        Assert.Equal(sway.bobbingAmount * 0.3f, sway.BobbingAmount, 5);
        // The running timer shows that the sway is still alive, while the head bob's timer above
        // has stopped.
        Assert.NotEqual(swayTimer, sway.timer);
    }

    [Fact]
    public void AirborneBobPullsTowardsTheLocalOrigin()
    {
        using var w = new PlayerRigWorld(at: new Vector3(0f, 30f, 0f));
        var bob = w.Motor.lookObj!.GetComponentInChildren<CameraBob>()!;
        // With the ten settling frames this makes 1.2 s of falling, too short to reach the floor
        // from 30 m.
        w.Step(50);
        Assert.False(w.Motor.grounded);
        // Falling: most steps have a non-zero wave, whose target is the origin rather than the rest position.
        Assert.True(bob.Transform.LocalPosition.Length() < bob.midpoint.Length() - 0.01f);
    }

    public static TheoryData<string, float> StepIntervals => new()
    {
        { "walk", 0.45f },
        { "run", 0.38f },
        { "crouch", 0.38f },
    };

    [Theory]
    [MemberData(nameof(StepIntervals))]
    public void FootstepsFollowTheStanceInterval(string stance, float interval)
    {
        using var w = new PlayerRigWorld();
        var steps = w.Player.GetComponent<FPSSoundController>()!;
        Assert.NotEmpty(steps.walkSounds);
        if (stance == "crouch") w.Tap(KeyCode.C);
        if (stance == "run") w.Down(KeyCode.LeftShift);
        w.Axis("Vertical", 1f);
        // Lets the stance and the speed settle, so no interval measured below spans the change.
        w.Step(60);
        var times = new List<float>();
        int seen = steps.StepsPlayed;
        for (int i = 0; i < 250; i++)
        {
            w.Step();
            // A step shows only as a change of the counter, so its time is that of the frame in
            // which it was counted. The 250 frames cover 5 s, room for about ten steps at 0.45 s.
            if (steps.StepsPlayed != seen) times.Add(w.World.Time.Time);
            seen = steps.StepsPlayed;
        }
        Assert.True(times.Count >= 8, $"{times.Count} steps");
        var source = w.Player.GetComponent<AudioSource>()!;
        Assert.Contains(source.Clip, steps.walkSounds);
        // Steps can only fall on whole frames: 0.45 s is 22.5 frames and becomes 23, or 0.46 s.
        // The range therefore allows one extra frame of 0.02 s plus 0.001 for rounding.
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], interval - 0.001f, interval + 0.021f);
    }

    [Fact]
    public void NoFootstepsWhileProneOrStandingStill()
    {
        using var w = new PlayerRigWorld();
        var steps = w.Player.GetComponent<FPSSoundController>()!;
        w.Step(60);
        Assert.Equal(0, steps.StepsPlayed);
        w.Tap(KeyCode.LeftControl);
        w.Step(2);
        w.Axis("Vertical", 1f);
        int before = steps.StepsPlayed;
        // Four seconds would hold about eight steps at the walking interval, so an unchanged count
        // is no matter of timing.
        w.Step(200);
        Assert.True(w.Motor.prone && w.Motor.Walking);
        Assert.Equal(before, steps.StepsPlayed);
    }

    [Fact]
    public void SlowMotionHalvesTimeAndPitchAndQRestoresThem()
    {
        using var w = new PlayerRigWorld(root => root.AddComponent<SlowMotionEffect>());
        var source = w.Player.GetComponent<AudioSource>()!;
        w.Tap(KeyCode.Q);
        w.Step(2);
        Assert.Equal(0.5f, w.World.Time.TimeScale);
        // The fixed step drops to a quarter of 0.02 although the time scale only halves.
        Assert.Equal(0.005f, w.World.Time.FixedDeltaTime);
        Assert.Equal(0.5f, source.Pitch);
        w.Tap(KeyCode.Q);
        w.Step(2);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.Equal(0.02f, w.World.Time.FixedDeltaTime, 5);
        Assert.Equal(1f, source.Pitch);
    }
}

/// <summary>Stands in for the weapon inventory until the weapons arrive.</summary>
internal sealed class StubWeaponRack : Component, IWeaponSelection
{
    public GameObject? Rifle { get; set; }
    public GameObject? Knife { get; set; }
    public GameObject? SelectedWeapon { get; set; }
}

/// <summary>
/// An object without this component, like the knife above, has no aim state and so leaves the
/// sensitivity at full.
/// </summary>
internal sealed class StubFirearm : Component, IFirearmAim
{
    public bool IsAimed { get; set; }
}
