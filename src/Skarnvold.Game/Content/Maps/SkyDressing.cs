using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Props;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// What hangs in a map's sky: a sun disc where the sunlight comes from, kept at a fixed distance
/// from the camera so it never drifts, and a ring of faceted clouds that turns slowly overhead.
/// </summary>
public static class SkyDressing
{
    public const string SunDisc = "Sun Disc", Clouds = "Clouds";
    /// <summary>Metres from the camera to the sun disc at scale 1.</summary>
    public const float SunDistance = 320f;
    private const float CloudReach = 300f;

    public static void Build(World world, MapData map, Vector3 sunDirection)
    {
        var sun = new GameObject(world, SunDisc);
        var follow = sun.AddComponent<SkyFollower>();
        follow.Direction = -Vector3.Normalize(sunDirection);
        follow.Distance = SunDistance;
        follow.Reach = SunDistance;
        var disc = sun.AddComponent<MeshRenderer>();
        disc.Mesh = DiscMesh(18f, 28);
        var sunColour = Color.Lerp(MapSceneColour(map.Sun.Color), Color.White, 0.55f);
        disc.Material = new Material("sun disc", sunColour) { Unlit = true };
        disc.CastShadows = false;
        disc.ReceiveShadows = false;
        var halo = new GameObject(world, "Sun Halo");
        halo.Transform.SetParent(sun.Transform, false);
        var haloRenderer = halo.AddComponent<MeshRenderer>();
        haloRenderer.Mesh = DiscMesh(60f, 28);
        haloRenderer.Material = new Material("sun halo", sunColour with { A = 0.5f }, HaloTexture.Value) { Unlit = true, Blend = BlendMode.Additive };
        haloRenderer.CastShadows = false;
        haloRenderer.ReceiveShadows = false;

        if (map.Sky.Clouds <= 0.001f) return;
        var clouds = new GameObject(world, Clouds);
        var drift = clouds.AddComponent<SkyFollower>();
        drift.Reach = CloudReach;
        // A full turn in about twenty minutes: slow, but a player waiting in spawn sees it move.
        drift.DegreesPerSecond = 0.3f;
        var r = clouds.AddComponent<MeshRenderer>();
        r.Mesh = CloudMesh(map.Sky.Clouds, HashCode.Combine(map.Name.Length, map.Name[0]));
        var lit = MapSceneColour(map.Sky.CloudColor);
        r.Material = new Material("clouds", lit, PropPalette.Texture) { Unlit = true };
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }

    // Bright at the middle, fading to nothing at the rim: a glow, not a second disc.
    private static readonly Lazy<Texture2D> HaloTexture = new(() =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, "sun halo");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / (n / 2f) - 1f, dy = (y + 0.5f) / (n / 2f) - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * a));
            }
        t.Wrap = TextureWrapMode.Clamp;
        t.Apply();
        return t;
    });

    private static Color MapSceneColour(float[] c) => new(c[0], c[1], c[2]);

    /// <summary>A flat disc facing -Z; the follower turns it to the camera.</summary>
    private static Mesh DiscMesh(float radius, int sides)
    {
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            b.AddVertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f), -Vector3.UnitZ, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int i = 0; i < sides; i++) b.AddTriangle(centre, first + i, first + i + 1);
        return b.Build("sun disc");
    }

    private static Mesh CloudMesh(float cover, int seed)
    {
        var rng = new Random(seed);
        var m = new PropMesh();
        int count = (int)MathF.Round(8 + cover * 22);
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count + (float)rng.NextDouble() * 0.3f;
            float dist = 150f + (float)rng.NextDouble() * 120f;
            var at = new Vector3(MathF.Cos(a) * dist, 70f + (float)rng.NextDouble() * 40f, MathF.Sin(a) * dist);
            float size = 14f + (float)rng.NextDouble() * 16f;
            int puffs = 3 + rng.Next(3);
            for (int k = 0; k < puffs; k++)
            {
                var off = new Vector3(((float)rng.NextDouble() - 0.5f) * size * 1.6f, ((float)rng.NextDouble() - 0.3f) * size * 0.25f, ((float)rng.NextDouble() - 0.5f) * size * 0.8f);
                m.Lump(at + off, new Vector3(size * 0.7f, size * 0.32f, size * 0.55f) * (0.7f + (float)rng.NextDouble() * 0.5f), "cloud shade", rng.Next(), 0.15f, "cloud");
            }
        }
        return m.Build("clouds");
    }
}

/// <summary>
/// Keeps a sky object around the main camera, scaled so its farthest part stays inside the camera's
/// draw distance (which the quality level shortens): the sun along its direction, facing the camera;
/// clouds centred on it and slowly turning.
/// </summary>
public sealed class SkyFollower : Component
{
    /// <summary>Unit direction from the camera to the object, or zero for one centred on the camera.</summary>
    public Vector3 Direction { get; set; }
    /// <summary>Distance along <see cref="Direction"/> at scale 1.</summary>
    public float Distance { get; set; }
    /// <summary>Metres from the centre to the object's farthest point at scale 1.</summary>
    public float Reach { get; set; } = 1f;
    public float DegreesPerSecond { get; set; }

    protected override void LateUpdate()
    {
        if (RenderWorld.For(World).MainCamera is not { } cam) return;
        float k = cam.EffectiveFarClip * 0.85f / MathF.Max(1f, Reach);
        Transform.Position = cam.Transform.Position + Direction * (Distance * k);
        Transform.LocalScale = new Vector3(k);
        if (Direction != Vector3.Zero)
            Transform.Rotation = EulerMath.LookRotation(Direction, MathF.Abs(Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        else
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Time.Time * DegreesPerSecond * MathF.PI / 180f);
    }
}
