using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>
/// What a bullet leaves on a surface: a hole laid on the surface through the world's capped mark
/// list, a puff of the surface's dust or sparks, and the impact sound. The object turns world up
/// onto the surface normal, as the bullet spawns it.
/// </summary>
public sealed class SurfaceMark : Component
{
    public Material? holeMaterial;
    /// <summary>Metres across.</summary>
    public float size = 0.12f;
    /// <summary>Seconds the hole stays.</summary>
    public float lifetime = 20f;

    public GameObject? Hole { get; private set; }

    protected override void Start()
    {
        if (holeMaterial is not null)
            Hole = RenderWorld.For(World).ImpactMarks.Place(Transform.Position, Transform.Up, holeMaterial, size, lifetime, RandomValue.Range(0f, 360f));
        Destroy(GameObject, 1.5f);
    }
}
