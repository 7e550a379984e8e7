/*
 * Plays the game's scenes in a headless MapWorld, stepping time by hand and feeding scripted
 * input, then compares where the player's FPScontroller ends up with the geometry. Most tests
 * start through LoadPlayground, which loads a scene and lets the player settle. The standing test
 * steps from the very first frame instead, because the start-up frames are what it examines. Loops
 * are bounded in game seconds divided by the frame time, so different frame rates cover about the
 * same span of play.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Player;
using Skarnvold.Game.Tests.Content;

namespace Skarnvold.Game.Tests.Player;

/// <summary>The rig on the shipped maps: their ladders climb, their platforms carry, through the game's own setup.</summary>
public sealed class PlaygroundTests
{
    /// <summary>
    /// The input source is added before the scene loads, so the script is in place from the first
    /// step. Five steps of 0.02 s give the player 0.1 s to appear and settle before a test measures
    /// from it.
    /// </summary>
    private static GameObject LoadPlayground(MapWorld w, string scene, ScriptedInput script)
    {
        w.World.Input.Sources.Add(script);
        w.World.Scenes.LoadNow(scene);
        for (int i = 0; i < 5; i++) w.World.Step(0.02f);
        var player = w.World.Find(PlaygroundScene.PlayerName);
        Assert.NotNull(player);
        return player!;
    }

    [Theory]
    [MemberData(nameof(MapWorld.ShippedMaps), MemberType = typeof(MapWorld))]
    public void EveryPlacedLadderIsBoundToItsMarkers(string map)
    {
        using var w = new MapWorld();
        var info = w.Load(map);
        // Identity is checked, not position: the ladder must refer to the very marker objects of
        // its placement. A map without ladders passes, since Assert.All accepts an empty
        // collection.
        Assert.All(info.Ladders, placement =>
        {
            var ladder = placement.GetComponent<Ladder>();
            Assert.NotNull(ladder);
            Assert.Same(placement.Bottom!.GameObject, ladder!.ladderBottom);
            Assert.Same(placement.Top!.GameObject, ladder.ladderTop);
        });
    }

    /// <summary>How a window steps its first frames: one of no length, a long one while it warms up, then short ones.</summary>
    private static readonly float[] WindowStart = [0f, 0.26f, 0.074f, 0.022f];

    [Theory]
    [InlineData(PlaygroundScene.Name, "window", 1f / 300f)]
    [InlineData(PlaygroundScene.Name, "window", 1f / 60f)]
    [InlineData(PlaygroundScene.Name, "steady", 1f / 300f)]
    [InlineData(Skarnvold.Game.Content.Projectiles.GunRangeScene.Name, "window", 1f / 300f)]
    [InlineData(Skarnvold.Game.Content.Projectiles.GunRangeScene.Name, "window", 1f / 144f)]
    [InlineData(Skarnvold.Game.Content.Projectiles.GunRangeScene.Name, "steady", 1f / 60f)]
    public void ThePlayerStandsOnTheFloorWithNoInput(string scene, string start, float frameTime)
    {
        using var w = new MapWorld();
        w.World.Input.Sources.Add(new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f));
        w.World.Scenes.LoadNow(scene);
        // About four seconds of even frames, some 240 at 1/60 s, follow the start-up frames. A
        // start other than "window" adds no frames in front.
        var frames = (start == "window" ? WindowStart : []).Concat(Enumerable.Repeat(frameTime, (int)(4f / frameTime)));
        FPScontroller? motor = null;
        // NaN means the floor has not been measured yet, and infinity lets the first height seen
        // become the lowest.
        float lowest = float.PositiveInfinity, floor = float.NaN;
        foreach (float dt in frames)
        {
            w.World.Step(dt);
            motor ??= w.World.FindObjectsOfType<FPScontroller>().FirstOrDefault();
            if (motor is null) continue;
            // Measured once, in the first frame that has a motor, so a player who sinks later
            // cannot shift the reference.
            if (float.IsNaN(floor)) floor = w.GroundUnder(motor.Transform.Position)!.Value.Point.Y;
            lowest = MathF.Min(lowest, motor.Transform.Position.Y);
        }
        Assert.NotNull(motor);
        var feet = motor!.Transform.Position;
        // The lowest point of the whole run is checked as well as the last one, because a player
        // who dips through the floor and is pushed back up would pass the final check alone.
        Assert.True(lowest > floor - 0.05f, $"sank to {lowest:0.000} below the floor at {floor:0.000}");
        Assert.InRange(feet.Y, floor - 0.01f, floor + 0.05f);
        Assert.True(motor.grounded, $"not grounded at {feet}");
        Assert.Empty(w.Errors);
    }

    public static TheoryData<float, float> FallsAndFrames()
    {
        var data = new TheoryData<float, float>();
        foreach (float height in new[] { 3f, 6f, 10f })
            foreach (float frame in new[] { 1f / 300f, 1f / 144f, 1f / 60f, 1f / 30f })
                data.Add(height, frame);
        return data;
    }

    /// <summary>
    /// Keeps every report instead of a sum, so that Assert.Single can tell one landing from damage
    /// charged twice.
    /// </summary>
    private sealed class LandingLog : IFallDamageReceiver
    {
        public List<float> Damage { get; } = new();
        public void ApplyFallDamage(float damage) => Damage.Add(damage);
    }

    [Theory]
    [MemberData(nameof(FallsAndFrames))]
    public void AFallCostsWhatItsHeightIsWorthWhateverTheFrameRate(float height, float frameTime)
    {
        using var w = new MapWorld();
        var player = LoadPlayground(w, PlaygroundScene.Name, new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f));
        var motor = player.GetComponent<FPScontroller>()!;
        var log = new LandingLog();
        // Attached after the player has settled, so a landing at spawn is not in the log.
        motor.pd = log;
        var ground = w.GroundUnder(player.Transform.Position)!.Value.Point;

        player.Transform.Position = ground + Vector3.UnitY * height;
        // Both conditions are needed. The grounded flag can still be set from before the move when
        // the loop first tests it, and without the height check the fall would end before it
        // began.
        for (int i = 0; i < 3f / frameTime && !(motor.grounded && player.Transform.Position.Y < ground.Y + 0.1f); i++) w.World.Step(frameTime);
        // A further 0.2 s lets a late or second damage report reach the log before it is counted.
        for (int i = 0; i < 0.2f / frameTime; i++) w.World.Step(frameTime);

        // Free fall from that height: the speed at impact is sqrt(2 g h), 5 damage per metre per second.
        float expected = motor.fallDamage.fallDamageMultiplier * MathF.Sqrt(2f * motor.movement.gravity * height);
        float damage = Assert.Single(log.Damage);
        // With a multiplier of 5, the margin of 1.5 damage allows an error of 0.3 m/s in the
        // impact speed.
        Assert.InRange(damage, expected - 1.5f, expected + 1.5f);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void WalkingIntoTheRoyaleLadderClimbsOverTheTopOntoTheTower(float frameTime)
    {
        using var w = new MapWorld();
        var script = new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f).Axis(10, "Vertical", 1f);
        var player = LoadPlayground(w, PlaygroundScene.Name, script);
        var motor = player.GetComponent<FPScontroller>()!;
        Assert.Same(motor.mainCamera, Camera.Main?.GameObject);
        // Being on the ladder is a passing state, over by the time the player stands on the roof,
        // so it is gathered with |= after each step.
        bool latched = false;
        for (int i = 0; i < 4f / frameTime && !(latched && motor.grounded && player.Transform.Position.X > 21f); i++)
        {
            w.World.Step(frameTime);
            latched |= motor.onLadder;
        }
        Assert.True(latched, $"at {player.Transform.Position} v={motor.movement.velocity} dir={motor.inputMoveDirection} ctl={motor.canControl} errors: {string.Join(" | ", w.Errors)}");
        // Checked again after the loop, which also ends when its four seconds run out.
        Assert.True(player.Transform.Position.X > 21f, $"stopped at {player.Transform.Position}");
        // Over the top edge onto the roof, let go of forward and stand.
        w.World.Input.SetAxisOverride("Vertical", 0f);
        for (int i = 0; i < 20; i++) w.World.Step(0.02f);
        Assert.True(motor.grounded);
        // Relies on the tower being the first high place listed in the map.
        var tower = MapInfo.Current!.HighPlaces[0].Transform.Position;
        Assert.InRange(player.Transform.Position.Y, tower.Y - 0.1f, tower.Y + 0.1f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void StandingOnTheRoyaleLiftRidesItUpAndDown()
    {
        using var w = new MapWorld();
        var player = LoadPlayground(w, PlaygroundScene.LiftName, new ScriptedInput().Axis(0, "Mouse X", 0f).Axis(0, "Mouse Y", 0f));
        var lift = MapInfo.Current!.Platforms[0];
        // The gap between player and lift at rest. The loop holds it within 0.15 for 400 steps, or
        // 8 s, so falling behind or being thrown off fails at the step where it happens.
        float offset = player.Transform.Position.Y - lift.Transform.Position.Y;
        float highest = 0f;
        for (int i = 0; i < 400; i++)
        {
            w.World.Step(0.02f);
            highest = MathF.Max(highest, player.Transform.Position.Y);
            Assert.InRange(player.Transform.Position.Y - lift.Transform.Position.Y, offset - 0.15f, offset + 0.15f);
        }
        // Keeping the gap would also hold on a lift that never moved, so the player must have
        // risen above the platform's last point too.
        Assert.True(highest > lift.Points[^1].Y, $"rode up to {highest:0.00}");
        Assert.Empty(w.Errors);
    }
}
