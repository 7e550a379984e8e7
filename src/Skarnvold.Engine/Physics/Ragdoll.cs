using Jitter2.Dynamics.Constraints;

namespace Skarnvold.Engine;

/// <summary>One bone of a ragdoll: its transform's name, the bone it hangs from, its capsule and joint limits.</summary>
public sealed record RagdollBone(string Name, string? Parent, float Radius, float Mass = 4f, float SwingLimit = 50f, float TwistLimit = 35f, float Length = 0f);

/// <summary>A built ragdoll: the bodies by bone name and their joints.</summary>
public sealed class Ragdoll
{
    private readonly List<Constraint> _joints = new();

    internal Ragdoll() { }

    public Dictionary<string, Rigidbody> Bodies { get; } = new();
    public int JointCount => _joints.Count;

    /// <summary>Largest speed of any part, metres per second.</summary>
    public float MaxSpeed => Bodies.Count == 0 ? 0f : Bodies.Values.Max(b => b.Velocity.Length());

    /// <summary>Freezes every part where it lies (or lets it go again).</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var rb in Bodies.Values) rb.IsKinematic = kinematic;
    }

    /// <summary>
    /// Turns the bones of a skeleton under <paramref name="root"/> into bodies joined by ball sockets with
    /// cone and twist limits. Bones keep their current pose and are moved under the root so that each
    /// follows only its own body. Every part starts with <paramref name="initialVelocity"/>.
    /// Bones that are missing are skipped with a log line.
    /// </summary>
    public static Ragdoll Build(Transform root, IReadOnlyList<RagdollBone> bones, Vector3 initialVelocity = default)
    {
        var world = root.GameObject.World;
        var physics = world.GetOrAddSystem<PhysicsWorld>();
        var ragdoll = new Ragdoll();
        var found = new Dictionary<string, Transform>();
        foreach (var b in bones)
        {
            var t = root.Name == b.Name ? root : root.FindDeep(b.Name);
            if (t is null)
            {
                world.Log.Error($"ragdoll {root.Name}: no bone named '{b.Name}'");
                continue;
            }
            found[b.Name] = t;
        }
        int layer = LayerMask.NameToLayer(physics.LayerNames, "Ragdoll");
        // Shapes first, while the hierarchy still tells where each bone ends.
        var colliders = new Dictionary<string, CapsuleCollider>();
        foreach (var b in bones)
        {
            if (!found.TryGetValue(b.Name, out var t)) continue;
            var child = bones.FirstOrDefault(c => c.Parent == b.Name && found.ContainsKey(c.Name));
            Vector3 end;
            if (b.Length > 0f || child is null) end = t.Position + t.Up * MathF.Max(b.Length, b.Radius * 2f);
            else end = found[child.Name].Position;
            var localEnd = t.InverseTransformPoint(end);
            var cap = t.GameObject.AddComponent<CapsuleCollider>();
            var abs = Vector3.Abs(localEnd);
            cap.Direction = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
            cap.Radius = b.Radius;
            cap.Height = localEnd.Length() + 2f * b.Radius;
            cap.Center = localEnd * 0.5f;
            if (layer >= 0) t.GameObject.Layer = layer;
            colliders[b.Name] = cap;
        }
        foreach (var b in bones)
        {
            if (!found.TryGetValue(b.Name, out var t)) continue;
            if (t != root) t.SetParent(root, true);
            var rb = t.GameObject.AddComponent<Rigidbody>();
            rb.Mass = b.Mass;
            // Limp bodies lose energy fast: firm friction and angular drag let them settle within seconds.
            rb.Drag = 0.1f;
            rb.AngularDrag = 2f;
            rb.Friction = 0.9f;
            rb.Velocity = initialVelocity;
            ragdoll.Bodies[b.Name] = rb;
        }
        foreach (var b in bones)
        {
            if (b.Parent is null || !ragdoll.Bodies.TryGetValue(b.Name, out var rb) || !ragdoll.Bodies.TryGetValue(b.Parent, out var parent)) continue;
            if (rb._body is null || parent._body is null) continue;
            var anchor = rb.Transform.Position;
            var axis = colliders.TryGetValue(b.Name, out var cap) ? cap.Transform.TransformDirection(Vector3.Normalize(cap.Center.LengthSquared() > 1e-8f ? cap.Center : Vector3.UnitY)) : rb.Transform.Up;
            var jw = physics.Jitter;
            var socket = jw.CreateConstraint<BallSocket>(parent._body, rb._body);
            socket.Initialize(anchor.ToJ());
            var cone = jw.CreateConstraint<ConeLimit>(parent._body, rb._body);
            cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, b.SwingLimit));
            var twist = jw.CreateConstraint<TwistAngle>(parent._body, rb._body);
            twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(-b.TwistLimit, b.TwistLimit));
            ragdoll._joints.Add(socket);
            ragdoll._joints.Add(cone);
            ragdoll._joints.Add(twist);
            if (colliders.TryGetValue(b.Parent, out var pc) && cap is not null) physics.IgnoreCollision(pc, cap);
        }
        return ragdoll;
    }

    /// <summary>Copies local poses from one skeleton to another by bone name (a dying character onto its ragdoll).</summary>
    public static int CopyPose(Transform source, Transform target)
    {
        int copied = 0;
        Copy(source, target);
        return copied;

        void Copy(Transform s, Transform t)
        {
            t.LocalPosition = s.LocalPosition;
            t.LocalRotation = s.LocalRotation;
            copied++;
            foreach (var sc in s.Children)
            {
                var tc = t.Find(sc.Name);
                if (tc is not null) Copy(sc, tc);
            }
        }
    }
}
