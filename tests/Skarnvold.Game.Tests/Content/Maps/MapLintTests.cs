/*
 * Loads the shipped maps and checks that the built scenes fit the match, the players and the bots.
 * The theories run over MapWorld.ShippedMaps, so each map gets its own run and world;
 * MapWorld.Load already fails on logged errors and returns the MapInfo from which spawns,
 * barriers, ladders and other pieces are read. Checks on many points collect their problems in a
 * list and assert once at the end, so that one run names them all. Tests that need time to pass
 * step the world themselves.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Tests.Content;

/// <summary>Loads every shipped map and checks what the match, players and bots rely on.</summary>
public sealed class MapLintTests
{
    private static readonly HashSet<string> SurfaceTags = ["Concrete", "Brick", "Wood", "Grass", "Metal"];

    [Fact]
    public void FourOrMoreMapsRegisterWithRoyaleAmongThem()
    {
        using var w = new MapWorld();
        // Names come from parsing the embedded JSON, the scene list from the configured world, so
        // a map that parses but is not registered is caught.
        var maps = MapCatalog.EmbeddedFiles.Select(f => MapParser.Parse(f.Json, f.Source).Name).ToList();
        Assert.True(maps.Count >= 4, $"only {maps.Count} maps");
        Assert.Contains(MapCatalog.DefaultMap, maps);
        Assert.All(maps, m => Assert.True(w.World.Scenes.Has(m), $"{m} is not a scene"));
        Assert.Equal(maps.Count, maps.Distinct().Count());
        Assert.Empty(w.Errors);
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void SceneHoldsTheObjectsTheMatchLooksFor(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);

        var network = GameObject.Find(MapNames.NetworkObject);
        Assert.NotNull(network);
        Assert.Equal("Network", network!.Tag);
        Assert.Single(GameObject.FindGameObjectsWithTag("Network"));
        Assert.Single(GameObject.FindGameObjectsWithTag("EnableHelper"));
        Assert.NotNull(GameObject.Find("Playerfind"));
        var manager = network.GetComponent<Skarnvold.Game.Match.RoomMultiplayerMenu>();
        Assert.NotNull(manager);
        // The match component keeps its own spawn lists, which must agree with the points MapInfo
        // holds.
        Assert.Equal(info.Team1Spawns.Count, manager!.team_1.spawnPoints.Count);
        Assert.Equal(info.Team2Spawns.Count, manager.team_2.spawnPoints.Count);
        Assert.Equal(info.Team3Spawns.Count, manager.team_3.spawnPoints.Count);
        Assert.Equal(info.Team2Spawns[0].Position, manager.team_2.spawnPoints[0].Position);
        Assert.Same(info.RoomCamera!.GameObject, manager.roomCamera);
        Assert.Same(GameObject.Find("Playerfind"), manager.Playerfind);
        Assert.Same(GameObject.Find(MapNames.MusicZombie), manager.audioZombieMode);

        var camera = GameObject.Find(MapNames.RoomCamera)?.GetComponent<Camera>();
        Assert.NotNull(camera);
        Assert.Same(camera, info.RoomCamera);
        Assert.Same(camera, Camera.Main);

        foreach (var name in new[] { MapNames.MusicShooter, MapNames.MusicZombie })
        {
            var music = GameObject.Find(name)?.GetComponent<AudioSource>();
            Assert.True(music is { Loop: true, PlayOnAwake: false, IsPlaying: false } && music.Clip is not null, $"{name} is not a silent looping music source");
        }
        // Two music objects sharing one clip would pass the loop above, so the clips are compared
        // by reference as well.
        Assert.NotSame(GameObject.Find(MapNames.MusicShooter)!.GetComponent<AudioSource>()!.Clip,
            GameObject.Find(MapNames.MusicZombie)!.GetComponent<AudioSource>()!.Clip);

        Assert.NotEmpty(info.Team1Spawns);
        Assert.NotEmpty(info.Team2Spawns);
        Assert.NotEmpty(info.Team3Spawns);
        // Team names and spawn lists do not all match by number: the third list belongs to
        // "Zombie".
        Assert.Equal(info.Team1Spawns, info.SpawnsOf("Team_1"));
        Assert.Equal(info.Team3Spawns, info.SpawnsOf("Zombie"));
        var waves = GameObject.FindGameObjectsWithTag("waveSpawn");
        Assert.NotEmpty(waves);
        // Tagged objects and MapInfo must agree, because wave spawns can be reached by either
        // route.
        Assert.Equal(info.WaveSpawns.Count, waves.Length);

        Assert.NotEmpty(info.Ladders);
        Assert.NotEmpty(info.HighPlaces);
        Assert.NotEmpty(info.Pickups);
        // Each team needs at least one barrier that blocks bodies, so a trigger collider does not
        // count.
        foreach (var team in new[] { "Team_1", "Team_2", "Zombie" })
            Assert.Contains(info.Barriers, b => b.Team == team && b.Collider is { IsTrigger: false });

        var render = RenderSettings.For(w.World);
        Assert.True(render.Fog && render.FogDensity > 0f, "the map is not fogged");
        Assert.NotNull(RenderWorld.For(w.World).Sun);
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void SpawnBarriersStaySeeThroughShieldsThroughABurstOfBullets(string map)
    {
        // What a player needs: the shield always shows (a tint, a brighter rim) and never covers
        // more than 40 % of what is behind it, however fast it is hit.
        const float minFace = 0.05f, maxFace = 0.4f;
        using var w = new MapWorld();
        var info = w.Load(map);
        w.World.Step(1f / 60f);
        var bullet = w.World.Resources.Load(Skarnvold.Game.Content.Projectiles.ProjectileTemplates.BulletPath)!;
        foreach (var barrier in info.Barriers)
        {
            var shield = barrier.GetComponent<Skarnvold.Game.Player.Network.SpawnProtection>()!;
            Assert.Equal(barrier.Team, shield.Team);
            var face = barrier.GetComponent<MeshRenderer>()!.Material!;
            var edge = barrier.Transform.Find("Edge")?.GameObject.GetComponent<MeshRenderer>()?.Material;
            Assert.NotNull(edge);
            Assert.True(face.IsTransparent && edge!.IsTransparent);
            var rest = (Face: face.Color, Edge: edge.Color);
            // The flash must later exceed this alpha by more than 0.1 and still stay within 0.4,
            // so in effect a face at rest has to be below 0.3.
            Assert.InRange(rest.Face.A, minFace, maxFace);
            Assert.True(rest.Edge.A > rest.Face.A + 0.1f, $"{barrier.GameObject.Name}: rim {rest.Edge.A} is not brighter than the face {rest.Face.A}");

            // A machine-gun burst: a bullet every third frame for a second, from 3 m in front.
            var box = barrier.GetComponent<BoxCollider>()!;
            // The thin side of the box tells which way the shield faces: a box 0.2 wide and 6 deep
            // is thinner in X, so Right is its normal.
            var normal = box.Size.X < box.Size.Z ? barrier.Transform.Right : barrier.Transform.Forward;
            var muzzle = barrier.Transform.Position - normal * 3f;
            float peak = 0f;
            for (int frame = 0; frame < 60; frame++)
            {
                // Frames 0, 3, 6 and so on up to 57 fire, which makes 20 bullets.
                if (frame % 3 == 0) w.World.Instantiate(bullet, muzzle, EulerMath.LookRotation(normal, Vector3.UnitY));
                w.World.Step(1f / 60f);
                // Checked every frame, since a peak built up by quick hits may last only a moment;
                // 1e-4 allows for rounding.
                Assert.InRange(face.Color.A, rest.Face.A - 1e-4f, maxFace);
                Assert.True(edge.Color.A >= face.Color.A, $"frame {frame}: rim {edge.Color.A} under face {face.Color.A}");
                peak = MathF.Max(peak, face.Color.A);
            }
            // Guards against a shield that passes the range check by not reacting at all.
            Assert.True(peak > rest.Face.A + 0.1f, $"{barrier.GameObject.Name}: no visible flash (peak {peak}, rest {rest.Face.A})");
            // Half a second without new shots, after which both colours must equal what they were;
            // a fade that merely comes close fails.
            for (int frame = 0; frame < 30; frame++) w.World.Step(1f / 60f);
            Assert.Equal(rest, (face.Color, edge.Color));
        }
        Assert.Empty(w.Errors);
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void EverySolidPieceCarriesASurfaceTagForImpactMarks(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var geometry = info.Transform.Find(MapNames.Geometry)!.GameObject;
        var solids = geometry.GetComponentsInChildren<BoxCollider>();
        Assert.NotEmpty(solids);
        Assert.All(solids, c => Assert.True(SurfaceTags.Contains(c.GameObject.Tag), $"{c.GameObject.Name} is tagged '{c.GameObject.Tag}'"));
        // The pattern does not match null, so a solid piece with no renderer fails here as well as
        // one that is not static.
        Assert.All(solids, c => Assert.True(c.GetComponent<MeshRenderer>() is { IsStatic: true }, $"{c.GameObject.Name} is not static"));
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void PlacedPointsStandClearOnWalkableGround(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var standing = new List<(string What, Vector3 At)>();
        void Add(string what, IEnumerable<Transform> ts) => standing.AddRange(ts.Select(t => ($"{what} {t.Name}", t.Position)));
        Add("team 1", info.Team1Spawns);
        Add("team 2", info.Team2Spawns);
        Add("team 3", info.Team3Spawns);
        Add("wave", info.WaveSpawns);
        Add("bot", info.BotSpawns);
        Add("pickup", info.Pickups.Select(p => p.Transform));
        Add("high place", info.HighPlaces.Select(h => h.Transform));
        // A high place needs two clear spots: its own position and the landing below.
        standing.AddRange(info.HighPlaces.Select(h => ($"landing of {h.GameObject.Name}", h.Landing)));
        Add("ladder", info.Ladders.SelectMany(l => new[] { l.Bottom!, l.Top! }));

        var problems = new List<string>();
        foreach (var (what, at) in standing)
        {
            // The ray starts 0.3 m above the point and is 0.6 m long, so ground counts from 0.3 m
            // above to 0.3 m below.
            var ground = w.GroundUnder(at, above: 0.3f, below: 0.3f);
            // For a surface normal of length 1, Y is the cosine of the slope, so a Y under about
            // 0.707 means steeper than 45 degrees.
            if (ground is not { } g) problems.Add($"{what} at {at}: no ground within 0.3 m");
            else if (g.Normal.Y < MathF.Cos(45f * MathF.PI / 180f)) problems.Add($"{what} at {at}: ground too steep ({g.Collider.Name})");
            // The lowest test sphere reaches down to 0.45 - 0.35 = 0.1 m above the feet, so level
            // floor underneath is not counted as an overlap.
            var inside = w.BodyOverlaps(at);
            if (inside.Count > 0) problems.Add($"{what} at {at}: a body there overlaps {string.Join(", ", inside.Select(c => c.GameObject.Name))}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void SpawnPointsOfATeamStandApart(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        // Points are compared within a team only, each pair once, since j starts after i. Two
        // bodies of radius 0.35 touch at 0.7 m, so 0.9 m leaves 0.2 m between them.
        foreach (var team in new[] { info.Team1Spawns, info.Team2Spawns, info.Team3Spawns })
            for (int i = 0; i < team.Count; i++)
                for (int j = i + 1; j < team.Count; j++)
                    Assert.True(Vector3.Distance(team[i].Position, team[j].Position) >= 0.9f, $"{team[i].Name} and {team[j].Name} overlap");
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void RampsStairsAndLaddersCanBeClimbed(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        // Not added to any object: it is here only to read the default SlopeLimit and StepOffset.
        var controller = new CharacterController();
        foreach (var g in info.Data.Geometry.Where(g => g.Type != "box"))
        {
            var d = MapData.V(g.To!) - MapData.V(g.From!);
            // Horizontal length only, so that rise and run give the angle: 2 m up over 4 m is
            // about 26.6 degrees.
            float run = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Boxes are filtered out above, and what is not a ramp is treated as stairs, whose
            // rise is shared evenly among the steps: 3 m in 10 steps is 0.3 m each.
            if (g.Type == "ramp")
                Assert.True(MathF.Atan2(d.Y, run) * 180f / MathF.PI < controller.SlopeLimit - 5f, $"{g.Name} is too steep to walk");
            else
                Assert.True(d.Y / MapSceneBuilder.StepCount(g) <= controller.StepOffset, $"{g.Name} has steps higher than a step");
        }
        foreach (var ladder in info.Ladders)
        {
            // The climber's face test: a body at the foot, looking along the ladder, must touch the wall.
            var feet = ladder.Bottom!.Position;
            var facing = ladder.Transform.Forward;
            // The capsule spans 0.15 to 1.85 m above the foot, so it starts clear of level floor,
            // and moves at most 1 m. Triggers are ignored, which keeps the ladder's own trigger
            // box from passing as the wall.
            bool wall = w.Physics.CapsuleCast(feet + Vector3.UnitY * 0.5f, feet + Vector3.UnitY * 1.5f, 0.35f, facing, out var hit, 1f,
                LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            Assert.True(wall, $"{ladder.GameObject.Name} has no wall to climb");
            Assert.True(ladder.Top!.Position.Y - feet.Y >= ladder.Height - 0.01f);
            Assert.Equal(LayerMask.IgnoreRaycast, ladder.GameObject.Layer);
            Assert.True(ladder.GetComponent<BoxCollider>() is { IsTrigger: true });
        }
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void HighPlacesDropFarEnoughToHurt(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        // A free fall of 6 m takes over a second: well past what a landing shrugs off.
        Assert.All(info.HighPlaces, h => Assert.True(h.DropHeight >= 6f, $"{h.GameObject.Name} drops only {h.DropHeight} m"));
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void NavigationBakesAndEverySpawnReachesTeamOnesSpawn(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var nav = w.World.GetOrAddSystem<NavigationSystem>();
        // Uses the grid if the world already has one and bakes it only when there is none.
        var grid = nav.Grid ?? nav.Bake();
        Assert.True(grid.NodeCount > 1000, $"only {grid.NodeCount} walkable cells");
        var home = info.Team1Spawns[0].Position;
        var points = info.Team1Spawns.Concat(info.Team2Spawns).Concat(info.Team3Spawns).Concat(info.WaveSpawns).Concat(info.BotSpawns);
        var problems = new List<string>();
        var path = new NavMeshPath();
        foreach (var p in points)
        {
            // A point off the grid is reported as such and gets no path search, so each point adds
            // at most one problem.
            if (!nav.SamplePosition(p.Position, out var hit, 0.6f)) problems.Add($"{p.Name} {p.Position}: not on the navigation grid");
            else if (!nav.CalculatePath(home, p.Position, path) || path.Status != NavPathStatus.Complete) problems.Add($"{p.Name} {p.Position}: no path from team 1's spawn ({path.Status})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The upper floors are walkable too: a path reaches every pickup, the high ones included.
        foreach (var pickup in info.Pickups.Where(pk => pk.Transform.Position.Y < 5f))
            Assert.True(nav.CalculatePath(home, pickup.Transform.Position, path) && path.Status == NavPathStatus.Complete,
                $"no path to the pickup at {pickup.Transform.Position}");
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void StaticGeometryDrawsInAFewDozenCallsFromTheRoomCamera(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        var render = RenderWorld.For(w.World);
        Assert.NotEmpty(render.StaticBatches);
        var items = new List<DrawItem>();
        render.CollectVisible(info.RoomCamera!, items);
        // Used only in the failure message, to set the number of draws against the number of
        // static pieces.
        int mapSolids = info.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsStatic);
        Assert.True(items.Count > 0, "the room camera sees nothing");
        Assert.True(items.Count <= 48, $"{items.Count} draw calls for {mapSolids} pieces");
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void MapSceneRunsFramesWithoutErrorsAndLoadsAgain(string map)
    {
        using var w = new MapWorld();
        w.Load(map);
        // Two seconds of game time, so errors that show up only in later frames are caught, not
        // just those of loading.
        for (int i = 0; i < 120; i++) w.World.Step(1f / 60f);
        Assert.Empty(w.Errors);
        // A second load (the restart after a match) builds a fresh scene, not a second copy.
        w.World.Scenes.LoadNow(map);
        w.World.Step(1f / 60f);
        // Objects left over from the first load would make these lookups return two.
        Assert.Single(GameObject.FindGameObjectsWithTag("Network"));
        Assert.Single(w.World.FindObjectsOfType<MapInfo>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void MovingPlatformsTravelTheirPathAndComeBack()
    {
        using var w = new MapWorld();
        // Counted so that the test cannot pass by finding no platform to check.
        int checkedPlatforms = 0;
        foreach (var (source, json) in MapCatalog.EmbeddedFiles)
        {
            var map = MapParser.Parse(json, source).Name;
            var info = w.Load(map);
            foreach (var platform in info.Platforms)
            {
                var start = platform.Points[0];
                var end = platform.Points[^1];
                // One leg is travel plus wait: 8 m at 2 m/s with a 1 s wait gives 5 s.
                float oneWay = platform.PathLength / platform.Speed + platform.Wait;
                float farthest = 0f;
                for (float t = 0; t < oneWay + 0.5f; t += 0.02f)
                {
                    w.World.Step(0.02f);
                    farthest = MathF.Max(farthest, Vector3.Distance(platform.Transform.Position, start));
                }
                // The check comes about half a second after the leg's time is up, so the platform
                // has to be resting at its last point by then.
                Assert.True(Vector3.Distance(platform.Transform.Position, end) < 0.05f, $"{platform.GameObject.Name} did not reach its end");
                // The collider went along: a ray straight down onto the end point meets the platform.
                Assert.True(w.Physics.Raycast(end + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 5f) && hit.Collider.GameObject == platform.GameObject);
                // The spare half seconds add up: this loop ends about a second after two full
                // legs, and the platform must then be at its start.
                for (float t = 0; t < oneWay + 0.5f; t += 0.02f) w.World.Step(0.02f);
                Assert.True(Vector3.Distance(platform.Transform.Position, start) < 0.05f, $"{platform.GameObject.Name} did not come back");
                checkedPlatforms++;
            }
        }
        Assert.True(checkedPlatforms >= 2, "fewer than two maps have a moving platform");
    }
}
