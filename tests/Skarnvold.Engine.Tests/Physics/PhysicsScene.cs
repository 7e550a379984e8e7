/*
 * Builds the small physics worlds that the tests run in. The constructor enters a new world first,
 * because the helpers create GameObjects without naming a world and so depend on that scope being
 * open. A shape helper places an object, adds its collider and sets its dimensions; Body then adds
 * a Rigidbody to the object of such a collider, and Steps advances the simulation. Dispose ends
 * the scope, so tests hold the scene in a using declaration.
 */
using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Engine.Tests.PhysicsTests;

/// <summary>A world entered for one test, with helpers that place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly World.Scope _scope;

    public PhysicsScene()
    {
        // The seed is fixed so that two scenes start from equal options.
        World = new World(new WorldOptions { LogToConsole = false, Seed = 1 });
        _scope = World.Enter();
        Physics = World.GetOrAddSystem<PhysicsWorld>();
    }

    public World World { get; }
    public PhysicsWorld Physics { get; }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return c;
    }

    /// <summary>A flat square of two triangles at height y, facing up.</summary>
    public MeshCollider Quad(string name, Vector3 center, float half)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var c = go.AddComponent<MeshCollider>();
        // Both triangles are wound so that (v1 - v0) × (v2 - v0) points to +Y; reversing the index
        // order would turn the surface to face down.
        c.SetMesh([new(-half, 0, -half), new(-half, 0, half), new(half, 0, half), new(half, 0, -half)], [0, 1, 2, 0, 2, 3]);
        return c;
    }

    public Rigidbody Body(Collider c, float mass = 1f)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A ramp: a box rotated about X so that its top rises towards +Z at the given angle.</summary>
    public BoxCollider Ramp(string name, Vector3 center, float angleDegrees, Vector3 size)
        => Box(name, center, size, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angleDegrees * EulerMath.Deg2Rad));

    public void Steps(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    public void Dispose()
    {
        // The scope is left while its world still exists, and only then is the world disposed.
        _scope.Dispose();
        World.Dispose();
    }
}
