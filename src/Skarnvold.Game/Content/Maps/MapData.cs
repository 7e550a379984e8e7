using System.Numerics;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// One map as read from its JSON file. Vectors are arrays of three numbers in metres, colours
/// arrays of three or four numbers 0..1, angles degrees. Validated by <see cref="MapParser"/>
/// before a scene is built from it; docs/content.md describes every field.
/// </summary>
public sealed class MapData
{
    /// <summary>Scene name of the map.</summary>
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public SkyData Sky { get; set; } = new();
    public FogData Fog { get; set; } = new();
    public float[] Ambient { get; set; } = [0.35f, 0.37f, 0.42f];
    /// <summary>Ambient light from below (ground bounce); the ambient above fades to it on faces that look down.</summary>
    public float[]? AmbientGround { get; set; }
    /// <summary>A second, weaker light from the side opposite the sun, so shaded faces keep their shape.</summary>
    public FillData? Fill { get; set; }
    public SunData Sun { get; set; } = new();
    public List<PointLightData> PointLights { get; set; } = new();
    /// <summary>Named surfaces the geometry refers to.</summary>
    public Dictionary<string, MaterialData> Materials { get; set; } = new();
    public List<GeometryData> Geometry { get; set; } = new();
    public SpawnData Spawns { get; set; } = new();
    public List<PointData> WaveSpawns { get; set; } = new();
    public List<PointData> BotSpawns { get; set; } = new();
    public CameraData? RoomCamera { get; set; }
    public List<LadderData> Ladders { get; set; } = new();
    public List<PlatformData> MovingPlatforms { get; set; } = new();
    public List<PickupData> WeaponPickups { get; set; } = new();
    public List<BarrierData> SpawnBarriers { get; set; } = new();
    public List<HighPlaceData> HighPlaces { get; set; } = new();
    /// <summary>Dressing from the prop library: trees, rocks, barrels, lamps, machinery and the like.</summary>
    public List<PropData> Props { get; set; } = new();
    /// <summary>Open water, drawn as a flat surface at its level (nothing walks on it).</summary>
    public List<WaterData> Water { get; set; } = new();

    public sealed class SkyData
    {
        public float[] Top { get; set; } = [0.30f, 0.52f, 0.86f];
        public float[] Horizon { get; set; } = [0.70f, 0.80f, 0.92f];
        /// <summary>How much of the sky clouds cover, 0..1.</summary>
        public float Clouds { get; set; } = 0.4f;
        /// <summary>Colour of the clouds' lit side.</summary>
        public float[] CloudColor { get; set; } = [0.97f, 0.97f, 0.98f];
    }

    public sealed class FogData
    {
        /// <summary>Whether fog is on when the scene loads; the match turns it on or off by mode.</summary>
        public bool Enabled { get; set; } = true;
        public float[] Color { get; set; } = [0.6f, 0.65f, 0.7f];
        /// <summary>Exponential-squared density per metre.</summary>
        public float Density { get; set; } = 0.015f;
    }

    public sealed class SunData
    {
        /// <summary>Degrees below the horizon the light shines down at.</summary>
        public float Pitch { get; set; } = 50f;
        public float Yaw { get; set; }
        public float[] Color { get; set; } = [1f, 0.96f, 0.88f];
        public float Intensity { get; set; } = 1f;
        public bool Shadows { get; set; } = true;
    }

    public sealed class FillData
    {
        public float[] Color { get; set; } = [0.55f, 0.62f, 0.75f];
        public float Intensity { get; set; } = 0.3f;
    }

    public sealed class PropData
    {
        /// <summary>A kind of the prop library ("pine", "barrel", "lamp", ...).</summary>
        public string Type { get; set; } = "";
        /// <summary>Foot of the prop on the ground.</summary>
        public float[] Position { get; set; } = [];
        public float Yaw { get; set; }
        public float Scale { get; set; } = 1f;
        /// <summary>Colour or shape variant of the kind, 0 the plain one.</summary>
        public int Variant { get; set; }
    }

    public sealed class WaterData
    {
        /// <summary>Centre of the surface.</summary>
        public float[] Center { get; set; } = [];
        /// <summary>Extent across X and Z.</summary>
        public float[] Size { get; set; } = [];
        public float[] Color { get; set; } = [0.16f, 0.32f, 0.40f];
    }

    public sealed class PointLightData
    {
        public float[] Position { get; set; } = [];
        public float[] Color { get; set; } = [1f, 0.8f, 0.5f];
        public float Intensity { get; set; } = 1f;
        public float Range { get; set; } = 8f;
    }

    public sealed class MaterialData
    {
        public float[] Color { get; set; } = [1f, 1f, 1f];
        /// <summary>Procedural texture: "concrete", "brick", "wood", "grass", "metal", or none.</summary>
        public string? Texture { get; set; }
        /// <summary>Metres one texture repeat covers.</summary>
        public float Tile { get; set; } = 2f;
        /// <summary>Surface tag given to geometry of this material unless the piece names its own.</summary>
        public string? Tag { get; set; }
    }

    public sealed class GeometryData
    {
        /// <summary>"box", "ramp" or "stairs".</summary>
        public string Type { get; set; } = "box";
        public string? Name { get; set; }
        public string Material { get; set; } = "";
        public string? Tag { get; set; }
        public int Layer { get; set; }
        /// <summary>Off for pieces nothing lies under (the ground), which would only cost shadow-map fill.</summary>
        public bool CastShadows { get; set; } = true;
        /// <summary>Box: centre and size, turned by yaw about its centre.</summary>
        public float[]? Center { get; set; }
        public float[]? Size { get; set; }
        public float Yaw { get; set; }
        /// <summary>Ramp and stairs: centre of the low edge and of the high edge of the walking surface.</summary>
        public float[]? From { get; set; }
        public float[]? To { get; set; }
        public float Width { get; set; } = 2f;
        /// <summary>Ramp slab thickness below its surface.</summary>
        public float Thickness { get; set; } = 0.4f;
        /// <summary>Stairs: number of steps (0 picks steps of at most 0.25 m).</summary>
        public int Steps { get; set; }
    }

    public sealed class SpawnData
    {
        public List<PointData> Team1 { get; set; } = new();
        public List<PointData> Team2 { get; set; } = new();
        public List<PointData> Team3 { get; set; } = new();
    }

    public sealed class PointData
    {
        /// <summary>Feet position on the ground.</summary>
        public float[] Position { get; set; } = [];
        public float Yaw { get; set; }
    }

    public sealed class CameraData
    {
        public float[] Position { get; set; } = [];
        public float[] LookAt { get; set; } = [];
        public float FieldOfView { get; set; } = 60f;
    }

    public sealed class LadderData
    {
        /// <summary>Foot of the ladder on the floor, against the wall it climbs.</summary>
        public float[] Base { get; set; } = [];
        public float Height { get; set; }
        /// <summary>Direction a climber faces (towards the wall).</summary>
        public float Yaw { get; set; }
        public float Width { get; set; } = 0.8f;
        public string Material { get; set; } = "";
    }

    public sealed class PlatformData
    {
        public string? Name { get; set; }
        public float[] Size { get; set; } = [];
        /// <summary>Centre of the platform at each stop, visited back and forth.</summary>
        public List<float[]> Points { get; set; } = new();
        /// <summary>Metres per second.</summary>
        public float Speed { get; set; } = 2f;
        /// <summary>Seconds it rests at each end.</summary>
        public float Wait { get; set; } = 1f;
        public string Material { get; set; } = "";
    }

    public sealed class PickupData
    {
        public float[] Position { get; set; } = [];
        /// <summary>Weapon code, "[WEP01]" to "[WEP25]".</summary>
        public string Weapon { get; set; } = "";
    }

    public sealed class BarrierData
    {
        /// <summary>"team1", "team2" or "team3".</summary>
        public string Team { get; set; } = "";
        public float[] Center { get; set; } = [];
        public float[] Size { get; set; } = [];
        public float Yaw { get; set; }
    }

    public sealed class HighPlaceData
    {
        public string? Name { get; set; }
        /// <summary>A standing point on the high place.</summary>
        public float[] Top { get; set; } = [];
        /// <summary>A standing point below, where a fall from the edge lands.</summary>
        public float[] Landing { get; set; } = [];
    }

    internal static Vector3 V(float[] a) => new(a[0], a[1], a[2]);
}
