/*
 * Tests how the Animation component turns playing clips into bone poses: fades, layers, masks,
 * wrap modes, queues and events. The tests build a Rig, a small skeleton in its own world, from
 * clips that mostly hold bones at one fixed angle, so the angle read back tells which clip won or
 * in what proportion clips were mixed. Play, CrossFade and Blend change the states, but the bones
 * move only when the world is stepped, so a Run comes before a pose is read. Time is counted in
 * frames of 1/60 second.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A root with a two-branch skeleton: Root/Body/(Arm/Hand, Leg).</summary>
    private sealed class Rig
    {
        public World World = new(new WorldOptions { LogToConsole = false });
        public GameObject Root = null!;
        public Transform Body = null!, Arm = null!, Hand = null!, Leg = null!;
        public Engine.Animation Anim = null!;

        /// <summary>
        /// The world is entered only while the constructor runs, because the objects are created
        /// without naming a world. A test that adds objects later must pass the world itself.
        /// </summary>
        public Rig(params AnimationClip[] clips)
        {
            using var _ = World.Enter();
            Root = new GameObject("Root");
            Body = Child("Body", Root.Transform);
            Arm = Child("Arm", Body);
            Hand = Child("Hand", Arm);
            Leg = Child("Leg", Body);
            Anim = Root.AddComponent<Engine.Animation>();
            foreach (var c in clips) Anim.AddClip(c);
        }

        private Transform Child(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            return go.Transform;
        }

        public void Run(int frames) => World.Run(frames, Dt);
    }

    /// <summary>A clip holding every bone at one angle about X.</summary>
    private static AnimationClip Hold(string name, float degrees, WrapMode wrap = WrapMode.Loop, float length = 1f, params string[] bones)
    {
        // Two equal keys, at 0 and at the given length, keep the angle constant while still giving
        // the clip a duration. With no bones named, the whole skeleton below the root is keyed.
        var c = new AnimationClip(name, wrap);
        foreach (var b in bones.Length == 0 ? ["Body", "Arm", "Hand", "Leg"] : bones)
        {
            c.Rotate(b, 0f, new Vector3(degrees, 0, 0));
            c.Rotate(b, length, new Vector3(degrees, 0, 0));
        }
        return c;
    }

    /// <summary>
    /// Wrapping gives a signed angle, so a bone held at -70 compares as -70 and not as 290.
    /// </summary>
    private static float AngleX(Transform t) => EulerMath.Wrap180(t.LocalEulerAngles.X);

    [Fact]
    public void CrossFadeMovesWeightLinearlyOverTheFadeTimeThenStopsTheOldState()
    {
        var rig = new Rig(Hold("a", 0f), Hold("b", 60f));
        rig.Anim.Play("a");
        rig.Run(1);
        rig.Anim.CrossFade("b", 0.5f);
        var a = rig.Anim["a"]!;
        var b = rig.Anim["b"]!;
        // (frames after the call, weight of b): the fade covers 30 frames.
        foreach (var (frames, wb) in new[] { (6, 0.2f), (15, 0.5f), (24, 0.8f) })
        {
            // Runs only the frames still missing: weight times 30 is the number already faded. The
            // passes run 6, then 15 - 6 = 9, then 24 - 15 = 9 frames.
            rig.Run(frames - (int)Math.Round(b.Weight * 30));
            Assert.Equal(wb, b.Weight, 3);
            Assert.Equal(1f - wb, a.Weight, 3);
            Assert.True(rig.Anim.IsPlaying("a") && rig.Anim.IsPlaying("b"));
            // The pose is the weighted mix of both clips (normalised quaternion blend, within half a degree of linear).
            Assert.InRange(AngleX(rig.Leg), 60f * wb - 0.5f, 60f * wb + 0.5f);
        }
        // 24 + 7 = 31 frames, one more than the fade needs, so the old state has had a frame in
        // which to stop.
        rig.Run(7);
        Assert.Equal(1f, b.Weight, 4);
        Assert.False(rig.Anim.IsPlaying("a"), "the faded-out state stops");
        Assert.Equal(60f, AngleX(rig.Leg), 2);
    }

    /// <summary>
    /// No frame is run here, so the assertions hold only if Play changes the states during the call
    /// itself.
    /// </summary>
    [Fact]
    public void PlayIsImmediateAndStopsOnlyItsOwnLayer()
    {
        var top = Hold("top", 30f);
        var rig = new Rig(Hold("base", 10f), Hold("other", 20f), top);
        rig.Anim["top"]!.Layer = 1;
        rig.Anim.Play("base");
        rig.Anim.Play("top");
        rig.Anim.Play("other");
        Assert.False(rig.Anim.IsPlaying("base"));
        Assert.True(rig.Anim.IsPlaying("top"));
        // StopAll reaches across layers: "base" is on another layer than "top" and still stops it.
        rig.Anim.Play("base", PlayMode.StopAll);
        Assert.False(rig.Anim.IsPlaying("top"));
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(rig.Anim.Play("missing"));
    }

    [Fact]
    public void HigherLayerOverridesAndAPartialWeightLeavesTheRestToLowerLayers()
    {
        var rig = new Rig(Hold("walk", 20f), Hold("aim", 80f));
        rig.Anim["aim"]!.Layer = 2;
        rig.Anim.Play("walk");
        rig.Anim.Play("aim");
        rig.Run(2);
        Assert.Equal(80f, AngleX(rig.Leg), 1);
        // A fade time of 0 sets the weight at once. The expected angle is 0.25 * 80 + 0.75 * 20 =
        // 35 degrees.
        rig.Anim.Blend("aim", 0.25f, 0f);
        rig.Run(1);
        // A quarter from the top layer, three quarters from the one below.
        Assert.Equal(0.25f * 80f + 0.75f * 20f, AngleX(rig.Leg), 0);
        rig.Anim.Stop("aim");
        rig.Run(1);
        Assert.Equal(20f, AngleX(rig.Leg), 1);
    }

    [Fact]
    public void MixingTransformRestrictsAStateToTheBonesUnderIt()
    {
        var rig = new Rig(Hold("run", 30f), Hold("shoot", -70f));
        var shoot = rig.Anim["shoot"]!;
        shoot.Layer = 4;
        // The mask covers Arm and its child Hand. Leg and Body lie outside it, so they keep the 30
        // degrees of "run" although "shoot" is on a higher layer and has keys for them.
        shoot.AddMixingTransform(rig.Arm);
        rig.Anim.Play("run");
        rig.Anim.Play("shoot");
        rig.Run(2);
        Assert.Equal(-70f, AngleX(rig.Arm), 1);
        Assert.Equal(-70f, AngleX(rig.Hand), 1);
        Assert.Equal(30f, AngleX(rig.Leg), 1);
        Assert.Equal(30f, AngleX(rig.Body), 1);
        Assert.True(shoot.Affects(rig.Hand));
        Assert.False(shoot.Affects(rig.Body));

        // Not recursive: only the bone itself.
        var rig2 = new Rig(Hold("run", 30f), Hold("shoot", -70f));
        rig2.Anim["shoot"]!.Layer = 4;
        rig2.Anim["shoot"]!.AddMixingTransform(rig2.Arm, recursive: false);
        rig2.Anim.Play("run");
        rig2.Anim.Play("shoot");
        rig2.Run(2);
        Assert.Equal(-70f, AngleX(rig2.Arm), 1);
        // Local angles are compared, so Hand shows the value of "run" even though its parent Arm
        // is turned by "shoot".
        Assert.Equal(30f, AngleX(rig2.Hand), 1);
    }

    /// <summary>
    /// Guards against stale bindings: whatever the player has worked out about which state drives
    /// which bone must be renewed when a clip gains a key, a mask changes or a clip is added during
    /// play.
    /// </summary>
    [Fact]
    public void CurvesAndMasksChangedWhileAStatePlaysTakeEffectOnTheNextFrame()
    {
        // "shoot" has keys for Arm alone at first, so Hand falls through to "run" on the lower
        // layer.
        var rig = new Rig(Hold("run", 30f), Hold("shoot", -70f, bones: "Arm"));
        var shoot = rig.Anim["shoot"]!;
        shoot.Layer = 4;
        rig.Anim.Play("run");
        rig.Anim.Play("shoot");
        rig.Run(2);
        Assert.Equal((-70f, 30f), (AngleX(rig.Arm), AngleX(rig.Hand)), new NearTuple(1f));

        // A key for a bone the clip did not move before.
        shoot.Clip.Rotate("Hand", 0f, new Vector3(-70f, 0, 0));
        rig.Run(1);
        Assert.Equal((-70f, -70f), (AngleX(rig.Arm), AngleX(rig.Hand)), new NearTuple(1f));

        // A mask added, then taken away again.
        shoot.AddMixingTransform(rig.Leg);
        // "shoot" has no key for Leg, so a mask of Leg alone leaves it nothing to move and both
        // bones return to "run".
        rig.Run(1);
        Assert.Equal((30f, 30f), (AngleX(rig.Arm), AngleX(rig.Hand)), new NearTuple(1f));
        shoot.RemoveMixingTransform(rig.Leg);
        rig.Run(1);
        // With the last mask gone the state is unrestricted again, rather than restricted to
        // nothing.
        Assert.Equal((-70f, -70f), (AngleX(rig.Arm), AngleX(rig.Hand)), new NearTuple(1f));

        // A clip added later binds bones no clip had moved.
        var tail = new GameObject(rig.World, "Tail");
        tail.Transform.SetParent(rig.Body, false);
        rig.Anim.AddClip(Hold("wag", 45f, bones: "Tail"));
        rig.Anim.Play("wag");
        // The layer is changed after Play, so "wag" starts on the default layer and stops "run"
        // there. "shoot" on layer 4 is untouched, which is why Arm and Hand still read -70 below.
        rig.Anim["wag"]!.Layer = 1;
        rig.Run(1);
        Assert.Equal(45f, AngleX(tail.Transform), 1);
        Assert.Equal((-70f, -70f), (AngleX(rig.Arm), AngleX(rig.Hand)), new NearTuple(1f));
    }

    /// <summary>
    /// Compares pairs of angles item by item within a tolerance, so that one assertion can check
    /// two bones.
    /// </summary>
    private sealed class NearTuple(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Values within tolerance of each other count as equal, so they must share a hash code. A
        /// constant is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void WrapModesOnceLoopAndClampBehaveOverTime()
    {
        var ramp = new AnimationClip("ramp");
        // 50 degrees in half a second is 100 degrees per second, so an angle read from Leg gives
        // the clip time directly.
        ramp.Rotate("Leg", 0f, Vector3.Zero).Rotate("Leg", 0.5f, new Vector3(50, 0, 0));
        var rig = new Rig(ramp);
        Assert.Equal(0.5f, rig.Anim["ramp"]!.Length, 4);
        var state = rig.Anim["ramp"]!;

        state.WrapMode = WrapMode.Once;
        rig.Anim.Play("ramp");
        // The first frame shows time 0, so 16 frames reach 15/60 second, which is 25 degrees.
        rig.Run(16);
        Assert.True(rig.Anim.IsPlaying("ramp"));
        Assert.Equal(15 / 60f * 100f, AngleX(rig.Leg), 0);
        // 36 frames in all put the time at 35/60 second, past the clip's 0.5.
        rig.Run(20);
        Assert.False(rig.Anim.IsPlaying("ramp"), "a clip played once ends at its length");
        Assert.False(rig.Anim.IsPlayingAny);

        state.WrapMode = WrapMode.Loop;
        rig.Anim.Play("ramp");
        // One frame at time 0 and 36 more give 0.6 second. Less one loop of 0.5 that leaves 0.1
        // second, or 10 degrees.
        rig.Run(1 + 36);
        Assert.True(rig.Anim.IsPlaying("ramp"));
        Assert.Equal(6 / 60f * 100f, AngleX(rig.Leg), 0);

        rig.Anim.Stop();
        state.WrapMode = WrapMode.ClampForever;
        rig.Anim.Play("ramp");
        // 100 frames are far beyond the clip's end, yet the state must go on playing and hold the
        // last key.
        rig.Run(100);
        Assert.True(rig.Anim.IsPlaying("ramp"));
        Assert.Equal(50f, AngleX(rig.Leg), 1);
    }

    [Fact]
    public void SpeedScalesTimeAndQueuedClipsFollowInOrder()
    {
        var rig = new Rig(Hold("begin", 10f, WrapMode.Once, 0.25f), Hold("middle", 20f, WrapMode.Once, 0.25f), Hold("end", 30f, WrapMode.Once, 0.25f));
        // Half speed stretches the 0.25 second clip to about 30 frames. The three queued ones take
        // about 15 each, so the 120 frames of the loop are enough for the queue to run dry.
        rig.Anim["begin"]!.Speed = 0.5f;
        rig.Anim.Play("begin");
        rig.Anim.PlayQueued("middle");
        rig.Anim.PlayQueued("middle");
        rig.Anim.PlayQueued("end");
        Assert.Equal(3, rig.Anim.QueuedCount);
        var seen = new List<string>();
        string? last = null;
        float lastTime = 0f;
        for (int i = 0; i < 120; i++)
        {
            // One frame at a time, because a longer run could skip the moment when "middle"
            // follows itself.
            rig.Run(1);
            var playing = rig.Anim.FirstOrDefault(s => s.Enabled);
            // A new start shows as another name, or the same name with its time gone back.
            if (playing is not null && (playing.Name != last || playing.Time < lastTime)) seen.Add(playing.Name);
            last = playing?.Name;
            lastTime = playing?.Time ?? 0f;
        }
        Assert.Equal(["begin", "middle", "middle", "end"], seen);
        Assert.False(rig.Anim.IsPlayingAny);
        Assert.Equal(0, rig.Anim.QueuedCount);
    }

    [Fact]
    public void StateStartedFiresOnceEachTimeAStateBeginsPlaying()
    {
        var rig = new Rig(Hold("idle", 0f), Hold("fire", 10f, WrapMode.Once, 0.1f));
        var started = new List<string>();
        rig.Anim.StateStarted += s => started.Add(s.Name);
        rig.Anim.Play("idle");
        // Playing a state that is already playing must not raise the event again.
        rig.Anim.Play("idle");
        rig.Anim.CrossFade("fire", 0.05f);
        // "fire" lasts 0.1 second, about 6 frames, so it has ended by now and the next Play counts
        // as a new start.
        rig.Run(20);
        rig.Anim.Play("fire");
        rig.Run(1);
        Assert.Equal(["idle", "fire", "fire"], started);
    }

    /// <summary>
    /// Arm has no key in the clip, so an angle set by hand must survive. The key for a bone that
    /// does not exist must neither disturb Leg nor log an error.
    /// </summary>
    [Fact]
    public void BonesNoClipTouchesKeepTheirPoseAndMissingBonesAreIgnored()
    {
        var clip = Hold("c", 40f, bones: ["Leg", "NoSuchBone"]);
        var rig = new Rig(clip);
        using (rig.World.Enter()) rig.Arm.LocalEulerAngles = new Vector3(0, 0, 25f);
        rig.Anim.Play("c");
        rig.Run(3);
        Assert.Equal(40f, AngleX(rig.Leg), 1);
        Assert.Equal(25f, EulerMath.Wrap180(rig.Arm.LocalEulerAngles.Z), 2);
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void PositionKeysBlendWithTheRestPose()
    {
        var bob = new AnimationClip("bob", WrapMode.Loop);
        bob.Move("Body", 0f, new Vector3(0, 2, 0)).Move("Body", 1f, new Vector3(0, 2, 0));
        var rig = new Rig(bob);
        using (rig.World.Enter()) rig.Body.LocalPosition = new Vector3(0, 1, 0);
        rig = new Rig(bob);
        // No other state plays, so the missing half of the weight comes from the rest pose: 0.5 *
        // 2 + 0.5 * 0 = 1.
        rig.Anim.Blend("bob", 0.5f, 0f);
        rig.Run(1);
        // Half the clip's height, half the rest pose (origin).
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 3);
    }
}
