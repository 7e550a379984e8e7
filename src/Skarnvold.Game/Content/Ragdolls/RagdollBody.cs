using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Ragdolls;

/// <summary>
/// The limp body of a ragdoll template: takes a dying character's pose and look, then becomes
/// physics bodies joined at the humanoid's joints. A ragdoll nobody dressed still falls, in its
/// template's pose.
/// </summary>
public sealed class RagdollBody : Component
{
    public IReadOnlyList<RagdollBone> Bones { get; set; } = RagdollTemplates.HumanoidBones;
    public Ragdoll? Built { get; private set; }
    /// <summary>Renderers copied from the dead body (its skin) at the last <see cref="Take"/>.</summary>
    public int CopiedRenderers { get; private set; }

    protected override void Start()
    {
        if (Built is null) Build(Vector3.Zero);
    }

    /// <summary>
    /// Copies the pose of <paramref name="body"/>'s skeleton and every visible part under its hips
    /// (materials and meshes, so skins and outfits carry over), then builds the bodies moving at
    /// <paramref name="velocity"/>. The dead body's objects are read, never changed.
    /// </summary>
    public void Take(Transform body, Vector3 velocity)
    {
        if (Built is not null) return;
        var hips = body.Find(Engine.HumanoidBuilder.Hips);
        var ownHips = Transform.Find(Engine.HumanoidBuilder.Hips);
        if (hips is not null && ownHips is not null)
        {
            Ragdoll.CopyPose(hips, ownHips);
            CopiedRenderers = CopyLook(hips, ownHips);
        }
        else World.Log.Info($"ragdoll {Name}: {body.Name} has no humanoid skeleton; keeping the template's look");
        Build(velocity);
    }

    private void Build(Vector3 velocity)
    {
        Built = Ragdoll.Build(Transform, Bones, velocity);
        Slump(Built, Transform.Right, -Transform.Forward);
        foreach (var controller in World.FindObjectsOfType<CharacterController>()) LetThrough(controller);
    }

    /// <summary>How fast the knees start to fold (radians per second) and the chest to tip back (metres per second).</summary>
    private const float KneeFold = 4f, TipBack = 1.5f;

    /// <summary>
    /// A body built in a standing pose balances on straight legs for seconds; the dead go limp
    /// at once, so the knees start to fold and the chest to tip back.
    /// </summary>
    private static void Slump(Ragdoll ragdoll, Vector3 right, Vector3 back)
    {
        void Spin(string bone, float radiansPerSecond)
        {
            if (ragdoll.Bodies.TryGetValue(bone, out var rb)) rb.AngularVelocity += right * radiansPerSecond;
        }
        Spin(Engine.HumanoidBuilder.ThighL, -KneeFold);
        Spin(Engine.HumanoidBuilder.ThighR, -KneeFold);
        Spin(Engine.HumanoidBuilder.ShinL, KneeFold);
        Spin(Engine.HumanoidBuilder.ShinR, KneeFold);
        foreach (var bone in new[] { Engine.HumanoidBuilder.Chest, Engine.HumanoidBuilder.Head })
            if (ragdoll.Bodies.TryGetValue(bone, out var rb)) rb.Velocity += back * TipBack;
    }

    /// <summary>Corpses lie where players spawn and fight; a player's capsule passes through them.</summary>
    public void LetThrough(CharacterController controller)
    {
        if (Built is null || !controller) return;
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        foreach (var rb in Built.Bodies.Values)
            foreach (var part in rb.GameObject.GetComponents<Collider>())
                physics.IgnoreCollision(controller, part);
    }

    /// <summary>Mirrors the visible parts of the source tree onto the target by name, creating the parts the target lacks.</summary>
    private static int CopyLook(Transform source, Transform target)
    {
        int copied = 0;
        var sr = source.GameObject.GetComponent<MeshRenderer>();
        var tr = target.GameObject.GetComponent<MeshRenderer>();
        if (sr is not null)
        {
            tr ??= target.GameObject.AddComponent<MeshRenderer>();
            tr.Mesh = sr.Mesh;
            tr.Materials = sr.Materials;
            copied++;
        }
        foreach (var sc in source.Children)
        {
            // Hidden parts (an unselected gun, a removed hat) stay hidden on the ragdoll too.
            if (!sc.GameObject.ActiveSelf) continue;
            if (sc.GameObject.GetComponentInChildren<MeshRenderer>(true) is null) continue;
            var tc = target.Find(sc.Name);
            if (tc is null)
            {
                var go = new GameObject(target.GameObject.World, sc.Name) { Layer = target.GameObject.Layer };
                tc = go.Transform;
                tc.SetParent(target, false);
                tc.LocalPosition = sc.LocalPosition;
                tc.LocalRotation = sc.LocalRotation;
                tc.LocalScale = sc.LocalScale;
            }
            copied += CopyLook(sc, tc);
        }
        return copied;
    }
}
