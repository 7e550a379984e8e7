/*
 * Checks the humanoid and gun models built in code: their bones, their clip lists and a few poses.
 * The models are built inside an entered world, because their root objects are created without
 * naming one. Clip names are compared in order, so adding, removing or moving a clip in a builder
 * means changing the lists here.
 */
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.Animation;

public class SkeletonBuilderTests
{
    [Fact]
    public void HumanoidHasTheNamedHeadBonesAndEveryClipFindsItsBones()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var root = new GameObject("Bot");
        var h = HumanoidBuilder.Build(root);
        Assert.NotNull(root.Transform.FindDeep("Bone.003"));
        Assert.NotNull(root.Transform.FindDeep("Hat_jnt"));
        Assert.True(h.Hat.IsChildOf(h.Head));
        Assert.True(h.Head.Position.Y > 1.5f && h.Head.Position.Y < 1.8f);
        Assert.NotEmpty(h.Renderers);
        string[] expected =
        [
            "Idle", "WalkFront", "WalkBack", "WalkLeft", "WalkRight", "RunFront", "CrouchIdle", "CrouchFront", "CrouchBack",
            "CrouchLeft", "CrouchRight", "Prone", "JumpPose", "GunIdle", "PistolIdle", "KnifeIdle", "Attack", "React", "Reload",
        ];
        Assert.Equal(expected, h.Animation.Select(s => s.Name));
        foreach (var state in h.Animation)
        {
            Assert.True(state.Length > 0f, state.Name);
            // The player ignores keys for bones it cannot find and logs no error, so a misspelt
            // bone name would go unnoticed without this loop. The root is checked by its own name,
            // apart from the search.
            foreach (var bone in state.Clip.Bones)
                Assert.True(root.Transform.FindDeep(bone) is not null || root.Name == bone, $"{state.Name} animates missing bone {bone}");
        }
    }

    [Fact]
    public void WalkingMovesTheLegsAndCrouchingLowersTheHips()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        Humanoid h;
        using (world.Enter()) h = HumanoidBuilder.Build(new GameObject("Bot"));
        var thigh = h.Bones[HumanoidBuilder.ThighL];
        h.Animation.Play(HumanoidClips.WalkFront);
        var angles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            world.Step(1 / 60f);
            // Signed angles keep a swing through zero from looking like a jump of nearly 360
            // degrees when the range is taken.
            angles.Add(EulerMath.Wrap180(thigh.LocalEulerAngles.X));
        }
        Assert.True(angles.Max() - angles.Min() > 40f, "the thigh swings back and forth");
        float standing = h.Hips.Position.Y;
        h.Animation.Play(HumanoidClips.CrouchIdle);
        // Play has no fade, so two steps are enough to reach the crouch.
        world.Run(2);
        Assert.True(h.Hips.Position.Y < standing - 0.25f);
    }

    [Fact]
    public void GunModelHasItsClipSetAndTheSniperReloadInThreeParts()
    {
        using var world = new World(new WorldOptions { LogToConsole = false });
        using var _ = world.Enter();
        var gun = GunBuilder.Build(new GameObject("Gun"));
        Assert.Equal(["Idle", "Fire", "Reload", "TakeIn", "TakeOut", "Run"], gun.Animation.Select(s => s.Name));
        var sniper = GunBuilder.Build(new GameObject("Sniper"), sniperReload: true);
        // The first six clips are skipped, as many as the plain gun has, so the three reload parts
        // must come after them and nothing may follow.
        Assert.Equal(["Reload_1_3", "Reload_2_3", "Reload_3_3"], sniper.Animation.Select(s => s.Name).Skip(6));
        Assert.True(gun.Muzzle.Position.Z > 0.5f, "the muzzle is ahead, along +Z");
    }
}
