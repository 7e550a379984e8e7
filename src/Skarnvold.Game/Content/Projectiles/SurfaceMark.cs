using System.Numerics;
using System.Runtime.CompilerServices;
using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Projectiles;

/// <summary>
/// What a bullet leaves on a surface: a hole laid on the surface through the world's capped mark
/// list, a puff of the surface's dust or sparks, and the impact sound. The object turns world up
/// onto the surface normal, as the bullet spawns it. Spawned through <see cref="Spawn"/>, a mark
/// whose puff is over is put aside and used again for the next hit on the same surface, so a
/// burst of fire builds no new objects.
/// </summary>
public sealed class SurfaceMark : Component
{
    /// <summary>Seconds the puff and the sound have before the object goes.</summary>
    public const float EffectSeconds = 1.5f;
    /// <summary>Spare marks kept per template; more than this many at once are destroyed when done.</summary>
    public const int PoolLimit = 32;

    private static readonly ConditionalWeakTable<ObjectTemplate, Stack<SurfaceMark>> Pools = new();

    public Material? holeMaterial;
    /// <summary>Metres across.</summary>
    public float size = 0.12f;
    /// <summary>Seconds the hole stays.</summary>
    public float lifetime = 20f;

    private ObjectTemplate? _template;
    private float _age;

    public GameObject? Hole { get; private set; }

    /// <summary>Lays <paramref name="template"/>'s mark at a hit, reusing a spare one of the same template when there is one.</summary>
    public static GameObject Spawn(World world, ObjectTemplate template, Vector3 point, Quaternion rotation)
    {
        if (Pools.TryGetValue(template, out var spare))
        {
            while (spare.Count > 0)
            {
                var mark = spare.Pop();
                if (mark.IsDestroyed || mark.World != world) continue;
                mark.Reuse(point, rotation);
                return mark.GameObject;
            }
        }
        var go = world.Instantiate(template, point, rotation);
        if (go.GetComponent<SurfaceMark>() is { } fresh) fresh._template = template;
        return go;
    }

    protected override void Start()
    {
        _age = 0f;
        PlaceHole();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= EffectSeconds) Finish();
    }

    private void PlaceHole()
    {
        Hole = holeMaterial is null ? null
            : RenderWorld.For(World).ImpactMarks.Place(Transform.Position, Transform.Up, holeMaterial, size, lifetime, RandomValue.Range(0f, 360f));
    }

    private void Finish()
    {
        var spare = _template is null ? null : Pools.GetOrCreateValue(_template);
        if (spare is null || spare.Count >= PoolLimit)
        {
            Destroy(GameObject);
            return;
        }
        GameObject.SetActive(false);
        spare.Push(this);
    }

    private void Reuse(Vector3 point, Quaternion rotation)
    {
        _age = 0f;
        Transform.SetPositionAndRotation(point, rotation);
        // Enabling plays the impact sound again (it plays on awake); the puff starts over here.
        GameObject.SetActive(true);
        if (GetComponent<ParticleEffect>() is { } puff)
        {
            puff.Clear();
            puff.Play();
        }
        PlaceHole();
    }
}
