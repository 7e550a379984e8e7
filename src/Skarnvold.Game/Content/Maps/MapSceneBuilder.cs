/*
 * Build is the entry point and makes one pass over the map data: navigation settings and look
 * first, then a root object carrying a MapInfo, then the shared materials, then the objects that
 * use them. The helpers return components or fill lists, and Build gathers these in MapInfo.
 * MatchSceneSetup.Compose comes last because it is given the spawn lists, room camera and music
 * objects made by the earlier steps. The map data counts as checked by then, so required fields
 * and material names are read here without tests.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Match;

namespace Skarnvold.Game.Content.Maps;

/// <summary>
/// Turns checked map data into the scene's objects: static geometry (merged for drawing when the
/// scene loads), lights and fog, placed points and volumes, and the objects every map scene holds
/// for the match code (the "Network" object, "EnableHelper", "Playerfind", the room camera, music);
/// then hands the team spawns and those objects to the match.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>Highest step of generated stairs; below the character controller's step offset.</summary>
    public const float MaxStepRise = 0.25f;
    /// <summary>Depth of a ladder's trigger volume in front of its wall.</summary>
    public const float LadderDepth = 0.8f;

    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Builds into the current world, so one must exist before the call. Nothing here removes
    /// earlier objects: a second call on the same world would add a second map root, sun and camera
    /// beside the first.
    /// </summary>
    public static void Build(Scene scene, MapData map)
    {
        var world = World.RequireCurrent();
        // Bots walk every map: the grid is baked from the static pieces once the scene has loaded.
        var navigation = world.GetOrAddSystem<NavigationSystem>();
        // Bots of every team cross the barriers of their own yard; no barrier walls a yard in for them.
        world.GetOrAddSystem<PhysicsWorld>().LayerNames[MapNames.BarrierLayer] = MapNames.BarrierTag;
        // Clears a single bit of the mask and keeps the others; for a layer numbered 9 that would
        // be the bit worth 512. The bake has to see the changed mask, so this is set while the
        // scene is still being built.
        navigation.Settings = navigation.Settings with { LayerMask = navigation.Settings.LayerMask & ~(1 << MapNames.BarrierLayer) };
        ApplyLook(world, map);

        var root = new GameObject(world, MapNames.MapRoot);
        var info = root.AddComponent<MapInfo>();
        info.Data = map;

        // One Material per name, shared by the pieces that use it. Names compare by exact case,
        // and a piece naming a material that is not in the map throws on lookup.
        var materials = map.Materials.ToDictionary(kv => kv.Key, kv => MakeMaterial(kv.Key, kv.Value), StringComparer.Ordinal);

        var geometry = Child(root, MapNames.Geometry);
        for (int i = 0; i < map.Geometry.Count; i++) BuildGeometry(geometry, map.Geometry[i], i, materials, map.Materials);

        var spawns = Child(root, "Spawns");
        // These calls fill the lists in MapInfo as they create the objects. They have to run
        // before the match parts are put together below, or the match would receive empty lists.
        AddPoints(spawns, map.Spawns.Team1, "Team1 Spawn", MapNames.TeamSpawnTag, SpawnPointKind.Team, MapNames.Team1Name, info.Team1Spawns);
        AddPoints(spawns, map.Spawns.Team2, "Team2 Spawn", MapNames.TeamSpawnTag, SpawnPointKind.Team, MapNames.Team2Name, info.Team2Spawns);
        AddPoints(spawns, map.Spawns.Team3, "Team3 Spawn", MapNames.TeamSpawnTag, SpawnPointKind.Team, MapNames.Team3Name, info.Team3Spawns);
        AddPoints(spawns, map.WaveSpawns, "waveSpawn", MapNames.WaveSpawnTag, SpawnPointKind.Wave, "", info.WaveSpawns);
        AddPoints(spawns, map.BotSpawns, "Bot Spawn", MapNames.BotSpawnTag, SpawnPointKind.Bot, "", info.BotSpawns);

        for (int i = 0; i < map.Ladders.Count; i++) info.Ladders.Add(BuildLadder(root, map.Ladders[i], i, materials));
        for (int i = 0; i < map.MovingPlatforms.Count; i++) info.Platforms.Add(BuildPlatform(root, map.MovingPlatforms[i], i, materials, map.Materials));
        foreach (var p in map.WeaponPickups) info.Pickups.Add(BuildPickup(root, p));
        foreach (var b in map.SpawnBarriers) info.Barriers.Add(BuildBarrier(root, b));
        for (int i = 0; i < map.HighPlaces.Count; i++) info.HighPlaces.Add(BuildHighPlace(root, map.HighPlaces[i], i));
        Content.Props.PropPlacer.Place(root, map.Props);
        BuildWater(root, map.Water);

        // A map must have a room camera: the null-forgiving mark only quiets the compiler, and a
        // null would throw on the first field read in BuildRoomCamera.
        info.RoomCamera = BuildRoomCamera(world, map.RoomCamera!);
        var (playerfind, shooterMusic, zombieMusic) = BuildSceneObjects(world);

        // Takes position and rotation out of each transform at this moment, so team spawns reach
        // the match as plain poses. Bot and wave spawns are passed as the transforms themselves,
        // in copied lists.
        static List<SpawnPoint> Points(List<Transform> ts) => ts.Select(t => new SpawnPoint(t.Position, t.Rotation)).ToList();
        MatchSceneSetup.Compose(world, new MatchSceneParts
        {
            Team1Spawns = Points(info.Team1Spawns),
            Team2Spawns = Points(info.Team2Spawns),
            Team3Spawns = Points(info.Team3Spawns),
            RoomCamera = info.RoomCamera.GameObject,
            MusicShooterModes = shooterMusic,
            MusicZombieModes = zombieMusic,
            Playerfind = playerfind,
            BotSpawns = info.BotSpawns.ToList(),
            BotPool = Content.Bots.BotTemplates.OnlinePool(world),
            Waves = MapModes.For(map.Name).Waves.ToList(),
            GunProgression = MapModes.For(map.Name).GunProgression.ToList(),
            SurvivalWaves = MapModes.SurvivalFor(map.Name).ToList(),
            WaveSpawns = info.WaveSpawns.ToList(),
        });
    }

    private static void ApplyLook(World world, MapData map)
    {
        // These settings belong to the world, not to the map root, so each map must write them
        // all; one left out here would keep whatever value the world already had.
        var settings = RenderSettings.For(world);
        settings.Fog = map.Fog.Enabled;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = C(map.Fog.Color);
        settings.FogDensity = map.Fog.Density;
        settings.AmbientLight = C(map.Ambient);
        settings.SkyTop = C(map.Sky.Top);
        settings.SkyHorizon = C(map.Sky.Horizon);
        // Null is passed on when the map gives no ground colour, so that "not given" stays
        // distinct from black. A missing fill light becomes black instead, which adds nothing.
        settings.AmbientGroundLight = map.AmbientGround is { } ground ? C(ground) : null;
        settings.FillLight = map.Fill is { } fill ? C(fill.Color) * fill.Intensity : Color.Black;

        // The sun and the lamps are created straight in the world and not under the map root, so
        // removing or moving the root would not take them along.
        var sunGo = new GameObject(world, "Sun");
        sunGo.Transform.EulerAngles = new Vector3(map.Sun.Pitch, map.Sun.Yaw, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = C(map.Sun.Color);
        sun.Intensity = map.Sun.Intensity;
        sun.Shadows = map.Sun.Shadows ? LightShadows.Soft : LightShadows.None;
        // Reads the sun's direction, so it has to follow the lines that set the sun's angles.
        SkyDressing.Build(world, map, sun.Direction);

        for (int i = 0; i < map.PointLights.Count; i++)
        {
            var l = map.PointLights[i];
            var go = new GameObject(world, $"Lamp {i + 1}");
            go.Transform.Position = MapData.V(l.Position);
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = C(l.Color);
            light.Intensity = l.Intensity;
            light.Range = l.Range;
        }
    }

    /// <summary>
    /// A missing or unknown texture name does not fail: MapTextures.Get answers null and the
    /// material is made with its colour and no texture.
    /// </summary>
    private static Material MakeMaterial(string name, MapData.MaterialData m)
        => new(name, C(m.Color), MapTextures.Get(m.Texture));

    /// <summary>
    /// Each shape reads its own fields: a box needs Center and Size, a ramp or stairs need From and
    /// To. The index serves only to number pieces without a name.
    /// </summary>
    private static void BuildGeometry(GameObject parent, MapData.GeometryData g, int index, Dictionary<string, Material> materials,
        Dictionary<string, MapData.MaterialData> data)
    {
        var material = materials[g.Material];
        float tile = data[g.Material].Tile;
        // The piece's own tag wins, then the tag of its material, then "Untagged". A material can
        // thus tag everything made of it while a single piece still differs.
        string tag = g.Tag ?? data[g.Material].Tag ?? "Untagged";
        // An unnamed piece is called after its type and its place in the list, counted from one: a
        // "box" at index 0 becomes "Box 1".
        string name = g.Name ?? $"{char.ToUpperInvariant(g.Type[0])}{g.Type[1..]} {index + 1}";
        // There is no default case, so a type other than these three builds nothing and raises no
        // error. A new shape needs its own case here.
        switch (g.Type)
        {
            case "box":
                Solid(parent, name, tag, g.Layer, MapData.V(g.Center!), YawRotation(g.Yaw), MapData.V(g.Size!), material, tile, g.CastShadows);
                break;
            case "ramp":
            {
                var from = MapData.V(g.From!);
                var to = MapData.V(g.To!);
                var d = to - from;
                // Length on the ground plane alone, needed for the slope angle; the slab itself
                // takes the full length of d.
                float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                // Yaw turns the slab's +Z towards the target. The pitch is negated because a
                // positive turn about X tips +Z downwards: from (0,0,0) to (0,3,4) across is 4,
                // the pitch about -36.9 degrees and the slab 5 long.
                var rot = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), -MathF.Atan2(d.Y, across), 0f);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                // From and to lie on the walking surface; the slab hangs below it.
                var center = (from + to) / 2f - up * (g.Thickness / 2f);
                // In the example above with a thickness of 0.5, up is (0, 0.8, -0.6), so the
                // centre moves from (0, 1.5, 2) to (0, 1.3, 2.15) and the top face runs exactly
                // through both points.
                Solid(parent, name, tag, g.Layer, center, rot, new Vector3(g.Width, g.Thickness, d.Length()), material, tile, g.CastShadows);
                break;
            }
            case "stairs":
            {
                var from = MapData.V(g.From!);
                var to = MapData.V(g.To!);
                var d = to - from;
                var flat = new Vector3(d.X, 0f, d.Z);
                float run = flat.Length();
                // From is the foot and To the head. They must lie apart in x or z, since a run of
                // zero would turn the direction into NaN and with it the position of each step.
                var dir = flat / run;
                int steps = StepCount(g);
                var rot = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0f, 0f);
                var flight = Child(parent, name);
                flight.Tag = tag;
                for (int s = 0; s < steps; s++)
                {
                    // Each step is solid down to the foot of the flight, so nothing shows underneath.
                    float top = d.Y * (s + 1) / steps;
                    // Steps are centred half a tread into their slot and half their height above
                    // the foot. With a rise of 1, a run of 4 and 4 steps, the second step is 0.5
                    // high and 1 deep, centred 1.5 along and 0.25 up.
                    var center = from + dir * (run * (s + 0.5f) / steps) + Vector3.UnitY * (top / 2f);
                    Solid(flight, $"{name} step {s + 1}", tag, g.Layer, center, rot, new Vector3(g.Width, top, run / steps), material, tile, g.CastShadows);
                }
                break;
            }
        }
    }

    /// <summary>Steps of a flight: as given, or as few as keep each rise within <see cref="MaxStepRise"/>.</summary>
    public static int StepCount(MapData.GeometryData g)
    {
        // A count given by the map is used as it stands; the rise limit shapes only the computed
        // count.
        if (g.Steps > 0) return g.Steps;
        float rise = g.To![1] - g.From![1];
        // The small subtraction keeps rounding noise from adding a step: a rise of 1 gives 4 -
        // 0.0001, rounded up to 4, while 1.1 gives 4.4 and so 5 steps. A flat flight still gets
        // one.
        return Math.Max(1, (int)MathF.Ceiling(rise / MaxStepRise - 1e-4f));
    }

    /// <summary>
    /// Mesh and collider are made from the same size, so what is drawn is also what is hit.
    /// IsStatic marks the piece for merging, so pieces made here must not be moved later.
    /// </summary>
    private static GameObject Solid(GameObject parent, string name, string tag, int layer, Vector3 center, Quaternion rotation, Vector3 size,
        Material material, float tile, bool castShadows)
    {
        var go = Child(parent, name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.SetPositionAndRotation(center, rotation);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MapMeshes.Box(size, tile);
        r.Material = material;
        r.IsStatic = true;
        r.CastShadows = castShadows;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Like Solid but without a collider, tag or layer. Ladder rails and rungs use it so that they
    /// neither block a climber nor stop a ray meant for the wall.
    /// </summary>
    private static void Visual(GameObject parent, string name, Vector3 center, Quaternion rotation, Vector3 size, Material material, float tile)
    {
        var go = Child(parent, name);
        go.Transform.SetPositionAndRotation(center, rotation);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MapMeshes.Box(size, tile);
        r.Material = material;
        r.IsStatic = true;
    }

    private static void AddPoints(GameObject parent, List<MapData.PointData> points, string name, string tag, SpawnPointKind kind, string team,
        List<Transform> into)
    {
        for (int i = 0; i < points.Count; i++)
        {
            // A lone point keeps the bare name, such as "Team1 Spawn", while several become "Team1
            // Spawn 1", "Team1 Spawn 2" and so on. Wave spawns are numbered even when there is
            // only one: "waveSpawn 1".
            var go = Child(parent, points.Count == 1 && kind != SpawnPointKind.Wave ? name : $"{name} {i + 1}");
            go.Tag = tag;
            go.Transform.SetPositionAndRotation(MapData.V(points[i].Position), YawRotation(points[i].Yaw));
            var marker = go.AddComponent<SpawnPointMarker>();
            marker.Kind = kind;
            marker.Team = team;
            into.Add(go.Transform);
        }
    }

    private static LadderPlacement BuildLadder(GameObject parent, MapData.LadderData l, int index, Dictionary<string, Material> materials)
    {
        var rot = YawRotation(l.Yaw);
        // Points into the wall. The trigger, the rails and the bottom marker lie on its negative
        // side, in front of the wall, and the top marker on its positive side, over the ledge.
        var facing = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var foot = MapData.V(l.Base);

        var go = Child(parent, $"Ladder {index + 1}");
        go.Tag = MapNames.LadderTag;
        // Off the ray-cast layers: the climber's face test must reach the wall, not this volume.
        go.Layer = LayerMask.IgnoreRaycast;
        // The volume runs from the foot to one unit above the ladder's top, so a climber at the
        // top is still inside it. For a height of 3 it is 4 tall, with its centre at 1.5 + 0.5 =
        // 2.
        go.Transform.SetPositionAndRotation(foot - facing * (LadderDepth / 2f) + Vector3.UnitY * (l.Height / 2f + 0.5f), rot);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(l.Width, l.Height + 1f, LadderDepth);
        trigger.IsTrigger = true;

        var bottom = new GameObject(go.World, MapNames.LadderBottom);
        bottom.Transform.SetParent(go.Transform, false);
        // Both markers get their positions after the ladder object has its own pose; placed
        // earlier, they would be carried along when their parent moved.
        bottom.Transform.Position = foot - facing * 0.5f;
        var top = new GameObject(go.World, MapNames.LadderTop);
        top.Transform.SetParent(go.Transform, false);
        top.Transform.Position = foot + Vector3.UnitY * l.Height + facing * 0.6f;

        var mat = materials[l.Material];
        var look = Child(parent, $"Ladder {index + 1} rails");
        var railFace = foot - facing * 0.1f;
        foreach (float side in new[] { -1f, 1f })
            Visual(look, "rail", railFace + right * (side * l.Width / 2f) + Vector3.UnitY * (l.Height / 2f), rot, new Vector3(0.07f, l.Height, 0.07f), mat, 1f);
        // Rungs sit 0.3 apart, and the margin keeps one from landing on the very top edge: a
        // height of 3 gives nine rungs, from 0.3 up to 2.7.
        for (float y = 0.3f; y < l.Height - 0.05f; y += 0.3f)
            Visual(look, "rung", railFace + Vector3.UnitY * y, rot, new Vector3(l.Width, 0.045f, 0.045f), mat, 1f);

        var placement = go.AddComponent<LadderPlacement>();
        placement.Bottom = bottom.Transform;
        placement.Top = top.Transform;
        placement.Height = l.Height;
        return placement;
    }

    private static MovingPlatform BuildPlatform(GameObject parent, MapData.PlatformData p, int index, Dictionary<string, Material> materials,
        Dictionary<string, MapData.MaterialData> data)
    {
        var size = MapData.V(p.Size);
        var go = Child(parent, p.Name ?? $"Moving Platform {index + 1}");
        go.Tag = MapNames.PlatformTag;
        // IsStatic is left unset here, unlike in Solid, because the mover shifts this object and a
        // merged mesh would stay behind.
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MapMeshes.Box(size, data[p.Material].Tile);
        r.Material = materials[p.Material];
        // A caster that moves would have the sun's shadow map redrawn every frame.
        r.CastShadows = false;
        go.AddComponent<BoxCollider>().Size = size;
        var mover = go.AddComponent<MovingPlatform>();
        mover.Speed = p.Speed;
        mover.Wait = p.Wait;
        mover.SetPath(p.Points.Select(MapData.V).ToArray());
        return mover;
    }

    /// <summary>
    /// Marks only the place and the weapon code; it makes no mesh or collider. Two pickups of one
    /// weapon get the same object name, so the name does not identify a place.
    /// </summary>
    private static WeaponPickupPlace BuildPickup(GameObject parent, MapData.PickupData p)
    {
        var go = Child(parent, $"Weapon Pickup {p.Weapon}");
        go.Tag = MapNames.PickupTag;
        go.Transform.Position = MapData.V(p.Position);
        var place = go.AddComponent<WeaponPickupPlace>();
        place.WeaponCode = p.Weapon;
        return place;
    }

    private static SpawnBarrierVolume BuildBarrier(GameObject parent, MapData.BarrierData b)
    {
        // The team name picked here drives the colour, the volume and the shield below, so the
        // three agree about whose barrier this is.
        string team = MapParser.TeamNames[b.Team];
        var size = MapData.V(b.Size);
        var go = Child(parent, $"Spawn Barrier {team}");
        go.Tag = MapNames.BarrierTag;
        go.Layer = MapNames.BarrierLayer;
        go.Transform.SetPositionAndRotation(MapData.V(b.Center), YawRotation(b.Yaw));
        var tint = TeamColour(team);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MapMeshes.Box(size, 1f);
        // Each barrier gets materials of its own, where map geometry shares them, so changing the
        // colour of one barrier leaves the others as they are.
        r.Material = new Material($"barrier {team}", ShieldRest(tint)) { Blend = BlendMode.Transparent, Unlit = true };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        go.AddComponent<BoxCollider>().Size = size;
        var volume = go.AddComponent<SpawnBarrierVolume>();
        volume.Team = team;

        // The rim gets no pose of its own. As a child with an untouched local pose it follows the
        // barrier's position and yaw, and it is built from the same size.
        var edgeObject = Child(go, "Edge");
        var edge = edgeObject.AddComponent<MeshRenderer>();
        edge.Mesh = MapMeshes.Frame(size, 0.08f);
        edge.Material = new Material($"barrier edge {team}", ShieldEdge(tint)) { Blend = BlendMode.Transparent, Unlit = true };
        edge.CastShadows = false;
        edge.ReceiveShadows = false;

        // A light tint with a brighter rim at rest; a bullet brightens both and they fade back.
        var shield = go.AddComponent<Skarnvold.Game.Player.Network.SpawnProtection>();
        shield.Team = team;
        // Uses the same functions as the materials above, so the colours the shield rests at are
        // the ones the barrier starts with. Change one side alone and the look would jump.
        shield.RestColor = ShieldRest(tint);
        shield.EdgeColor = ShieldEdge(tint);
        shield.ProtectionColor = ShieldFlash(tint);
        shield.Edge = edge;
        return volume;
    }

    /// <summary>
    /// Size holds two numbers, the extents along x and z. The slab is centred on the given point,
    /// so its surface lies 0.01 above it, and without a collider things pass through.
    /// </summary>
    private static void BuildWater(GameObject root, List<MapData.WaterData> water)
    {
        for (int i = 0; i < water.Count; i++)
        {
            var w = water[i];
            var go = Child(root, $"Water {i + 1}");
            go.Transform.Position = MapData.V(w.Center);
            var r = go.AddComponent<MeshRenderer>();
            // A thin slab: its top is the surface, nothing stands on it.
            r.Mesh = MapMeshes.Box(new Vector3(w.Size[0], 0.02f, w.Size[1]), 6f);
            r.Material = new Material($"water {i + 1}", C(w.Color), MapTextures.Get(MapTextures.Water));
            r.IsStatic = true;
            r.CastShadows = false;
        }
    }

    /// <summary>
    /// The object stands at the top of the drop, while the landing is kept only as a position on
    /// the marker, with no object of its own.
    /// </summary>
    private static FallHazardMarker BuildHighPlace(GameObject parent, MapData.HighPlaceData h, int index)
    {
        var go = Child(parent, h.Name ?? $"High Place {index + 1}");
        go.Tag = MapNames.HighPlaceTag;
        go.Transform.Position = MapData.V(h.Top);
        var marker = go.AddComponent<FallHazardMarker>();
        marker.Landing = MapData.V(h.Landing);
        return marker;
    }

    private static Camera BuildRoomCamera(World world, MapData.CameraData c)
    {
        var go = new GameObject(world, MapNames.RoomCamera) { Tag = Camera.MainCameraTag };
        go.Transform.Position = MapData.V(c.Position);
        // LookAt works from the camera's current position, so the position has to be set first.
        go.Transform.LookAt(MapData.V(c.LookAt));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = c.FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 400f;
        go.AddComponent<AudioListener>();
        return cam;
    }

    private static (GameObject Playerfind, GameObject ShooterMusic, GameObject ZombieMusic) BuildSceneObjects(World world)
    {
        // These two objects are not returned, so other code has to find them in the world by the
        // name and tag given here; changing either breaks such a search.
        new GameObject(world, MapNames.NetworkObject) { Tag = MapNames.NetworkTag };
        new GameObject(world, MapNames.EnableHelper) { Tag = MapNames.EnableHelperTag };
        var utilities = new GameObject(world, MapNames.Utilities);
        utilities.AddComponent<Match.FramesPerSecond>();
        utilities.AddComponent<Match.OverlayHider>();
        var playerfind = new GameObject(world, MapNames.Playerfind);
        return (playerfind, Music(world, MapNames.MusicShooter, zombie: false), Music(world, MapNames.MusicZombie, zombie: true));
    }

    /// <summary>
    /// Each clip is synthesised once, on first use, and kept for the life of the process, so later
    /// maps reuse it. The first map built pays for both, as both music objects are made at once.
    /// </summary>
    private static readonly Lazy<AudioClip> ShooterMusic = new(() => SoundSynth.Music(false, 1));
    private static readonly Lazy<AudioClip> ZombieMusic = new(() => SoundSynth.Music(true, 1));

    // Silent until the match turns on the music of its mode.
    private static GameObject Music(World world, string name, bool zombie)
    {
        var go = new GameObject(world, name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = zombie ? ZombieMusic.Value : ShooterMusic.Value;
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Volume = 0.6f;
        return go;
    }

    /// <summary>Colour of a team slot by its "TeamName".</summary>
    // The team's colour paled towards white: a shield reads as light, not as paint.
    private static Color ShieldRest(Color tint) => Color.Lerp(tint, Color.White, 0.35f) with { A = 0.12f };
    /// <summary>
    /// Pure green (0, 1, 0) becomes (0.3, 1, 0.3) at half opacity, well above the 0.12 of the
    /// resting face, so the outline shows more clearly than the area inside it.
    /// </summary>
    private static Color ShieldEdge(Color tint) => Color.Lerp(tint, Color.White, 0.3f) with { A = 0.5f };
    /// <summary>
    /// Paler and nearly three times as opaque as at rest: pure green gives (0.6, 1, 0.6) at 0.34.
    /// </summary>
    private static Color ShieldFlash(Color tint) => Color.Lerp(tint, Color.White, 0.6f) with { A = 0.34f };

    /// <summary>
    /// Teams one and two have colours of their own; other names, the third team's among them, fall
    /// through to mid grey, so an unknown name never throws.
    /// </summary>
    public static Color TeamColour(string teamName) => teamName switch
    {
        MapNames.Team1Name => new Color(1f, 0.92156863f, 0.015686275f),
        MapNames.Team2Name => new Color(0f, 1f, 0f),
        _ => new Color(0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Joins the parent with its local pose kept, so the child starts exactly on the parent.
    /// Callers that want another place set it afterwards.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Takes degrees. A yaw of 0 faces +Z and 90 faces +X, the same sense as the Atan2(d.X, d.Z)
    /// used for ramps and stairs.
    /// </summary>
    private static Quaternion YawRotation(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg);

    /// <summary>
    /// Needs at least three numbers, as fewer throw. The fourth is the opacity and counts as 1 when
    /// absent, so three numbers give an opaque colour.
    /// </summary>
    private static Color C(float[] c) => new(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
}
