/*
 * Tests how a RagdollBody takes over from a character. Both tests configure a world, instantiate a
 * character and the humanoid ragdoll template at the same position and rotation, then call Take,
 * after which Built gives the bodies by bone name. The first compares pose, outfit and materials
 * without stepping the world; the second steps it above a floor and checks how far head and hips
 * have sunk.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Ragdolls;

namespace Skarnvold.Game.Tests.Damage;

public class RagdollBodyTests
{
    [Fact]
    public void RagdollTakesTheDyingBodysPoseAndVisiblePartsOnly()
    {
        using var world = new World(new WorldOptions { Name = "ragdoll", LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var character = world.Resources.Load($"{CharacterTemplates.Team2Folder}/{CharacterTemplates.Team2Default}")!;
        var body = world.Instantiate(character, new Vector3(3f, 0f, 1f), EulerMath.FromEuler(0f, 30f, 0f));
        var thigh = body.Transform.FindDeep(HumanoidBuilder.ThighL)!;
        var forearm = body.Transform.FindDeep(HumanoidBuilder.ForearmR)!;
        // Bends two limbs so that a ragdoll left in its template's own pose would fail the
        // comparison below.
        thigh.LocalRotation = EulerMath.FromEuler(-45f, 0f, 10f);
        forearm.LocalRotation = EulerMath.FromEuler(-80f, 0f, 0f);
        var balaclava = body.Transform.FindDeep("Balaclava")!;
        var vest = body.Transform.FindDeep("Vest")!;
        // Has to be hidden before Take runs, since the ragdoll is expected to end up without it.
        vest.GameObject.SetActive(false);

        var go = world.Instantiate(world.Resources.Load(RagdollTemplates.HumanoidPath)!, body.Transform.Position, body.Transform.Rotation);
        var ragdoll = go.GetComponent<RagdollBody>()!;
        ragdoll.Take(body.Transform, Vector3.Zero);

        foreach (var bone in new[] { thigh, forearm, body.Transform.FindDeep(HumanoidBuilder.Head)! })
        {
            // Bones are paired by name and compared in world space, so a wrong rotation higher up
            // the chain also shows at the head or forearm.
            var mine = go.Transform.FindDeep(bone.Name)!;
            Assert.True(Vector3.Distance(bone.Position, mine.Position) < 1e-4f, $"{bone.Name} at {mine.Position}, body's at {bone.Position}");
            Assert.True(EulerMath.Angle(bone.Rotation, mine.Rotation) < 0.01f, $"{bone.Name} turned differently");
        }
        // The outfit comes along with its own material; hidden parts stay behind.
        var copied = go.Transform.FindDeep("Balaclava")!;
        // Same instance, not merely an equal material.
        Assert.Same(balaclava.GameObject.GetComponent<MeshRenderer>()!.Material, copied.GameObject.GetComponent<MeshRenderer>()!.Material);
        Assert.Null(go.Transform.FindDeep("Vest"));
        Assert.Same(body.Transform.FindDeep("Chest_mesh")!.GameObject.GetComponent<MeshRenderer>()!.Material,
            go.Transform.FindDeep("Chest_mesh")!.GameObject.GetComponent<MeshRenderer>()!.Material);
        // One body per humanoid bone: the copied outfit parts must not add bodies of their own.
        Assert.Equal(RagdollTemplates.HumanoidBones.Length, ragdoll.Built!.Bodies.Count);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData(CharacterTemplates.Team1Folder, CharacterTemplates.Team1Default)]
    [InlineData(CharacterTemplates.Team2Folder, CharacterTemplates.Team2Default)]
    public void RagdollOfAStandingBodyIsOnTheGroundWithinASecondAndAHalf(string folder, string character)
    {
        using var world = new World(new WorldOptions { Name = "ragdoll", LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var floor = new GameObject(world, "floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // A box 1 high centred at -0.5 has its top at 0, the height at which the character is
        // placed.
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var body = world.Instantiate(world.Resources.Load($"{folder}/{character}")!, Vector3.Zero, Quaternion.Identity);
        world.Step(1f / 60f);

        var go = world.Instantiate(world.Resources.Load(RagdollTemplates.HumanoidPath)!, body.Transform.Position, body.Transform.Rotation);
        var ragdoll = go.GetComponent<RagdollBody>()!;
        ragdoll.Take(body.Transform, Vector3.Zero);
        // Switched off only after Take, which reads the pose and the visible parts from this body.
        body.SetActive(false);
        var head = ragdoll.Built!.Bodies[HumanoidBuilder.Head].Transform;
        var hips = ragdoll.Built!.Bodies[HumanoidBuilder.Hips].Transform;
        // 90 frames of 1/60 s make the 1.5 s that the limits below refer to.
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);

        // Balanced on straight legs, the head was still above 1.2 m after 1.5 s; a limp body may end
        // on its knees, but its head is down.
        Assert.True(head.Position.Y < 0.5f, $"head at {head.Position.Y:F2} m after 1.5 s");
        // The hips get the looser limit, 0.7 against 0.5 for the head, which leaves room for a
        // body resting on its knees.
        Assert.True(hips.Position.Y < 0.7f, $"hips at {hips.Position.Y:F2} m after 1.5 s");
        Assert.Empty(world.Log.Errors);
    }
}
