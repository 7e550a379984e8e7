/*
 * Drives a player rig against a hand-built wall and ladder volume, and checks latching, climbing,
 * letting go and fall accounting. WithLadder builds the scene and steps it once; the tests then
 * set axes or keys, step the world, and read the LadderPlayer and the motor. Input persists
 * between steps until a test changes it, so the order of axis changes and steps is part of each
 * scenario.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Tests.Player;

/// <summary>Climbing a ladder on a 6 m wall whose face is at z = 1.5, the player walking at it along +Z.</summary>
public sealed class LadderScenarioTests
{
    private const float WallTop = 6f;

    private static PlayerRigWorld WithLadder(out Ladder ladder, Action<GameObject>? extras = null)
    {
        var w = new PlayerRigWorld(extras);
        w.Box("Wall", new Vector3(0f, WallTop / 2f, 4.5f), new Vector3(4f, WallTop, 6f));
        // The volume spans z 0.7 to 1.5, ending at the wall face, and y 0 to 7. It reaches 1 m
        // above the wall top, so a climber is still inside it on arriving at the edge.
        var volume = w.Box("Ladder", new Vector3(0f, WallTop / 2f + 0.5f, 1.1f), new Vector3(1f, WallTop + 1f, 0.8f));
        volume.Layer = LayerMask.IgnoreRaycast;
        // As a trigger the volume lets the player walk into it; a solid box would stop the player
        // in front.
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var bottom = new GameObject(w.World, "Bottom");
        bottom.Transform.Position = new Vector3(0f, 0f, 1f);
        var top = new GameObject(w.World, "Top");
        top.Transform.Position = new Vector3(0f, WallTop, 2.1f);
        ladder = volume.AddComponent<Ladder>();
        ladder.ladderBottom = bottom;
        ladder.ladderTop = top;
        // Both end markers are assigned before this step, so the ladder's first update already
        // finds them.
        w.Step(1);
        return w;
    }

    private static LadderPlayer Climber(PlayerRigWorld w) => w.Player.GetComponent<LadderPlayer>()!;

    [Fact]
    public void WalkingIntoTheLadderLatchesClimbsToTheTopAndStepsOff()
    {
        using var w = WithLadder(out var ladder);
        w.Axis("Vertical", 1f);
        Assert.True(w.StepUntil(() => Climber(w).latchedToLadder, 60));
        Assert.Same(ladder, Climber(w).currentLadder);
        Assert.True(w.Motor.onLadder);
        Assert.False(w.Motor.movement.enableGravity);
        Assert.Equal(ladder.ClimbDirection(), Climber(w).climbDirection);

        float y0 = w.Position.Y;
        w.Step(10);
        // 0.8 m in ten steps of 0.02 s means a climb faster than 4 m/s.
        Assert.True(w.Position.Y > y0 + 0.8f, $"climbed to {w.Position.Y:0.00}");
        // Forward is still held, so leaving the ladder here comes from reaching the top and not
        // from releasing input.
        Assert.True(w.StepUntil(() => !Climber(w).latchedToLadder, 200));
        Assert.True(w.Motor.movement.enableGravity);
        Assert.True(w.StepUntil(() => w.Motor.grounded, 200));
        w.Step(20);
        Assert.True(w.Motor.grounded);
        Assert.True(w.Motor.grounded);
        Assert.InRange(w.Position.Y, WallTop - 0.05f, WallTop + 0.05f);
        Assert.True(w.Position.Z > 1.6f, "walked onto the wall top");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void LookingDownSteeplyTurnsForwardIntoClimbingDown()
    {
        using var w = WithLadder(out _);
        w.Axis("Vertical", 1f);
        w.StepUntil(() => Climber(w).latchedToLadder, 60);
        w.Step(20);
        float high = w.Position.Y;
        Assert.True(high > 2f);
        // The mouse axis is never reset, so the view keeps pitching down through the following
        // steps while forward stays held. The reversal to climbing down therefore comes from the
        // camera alone.
        w.Axis("Mouse Y", -10f);
        w.Step(15);
        Assert.True(w.Motor.mainCamera!.Transform.Forward.Y < Climber(w).climbDownThreshold);
        w.Step(10);
        Assert.True(Climber(w).latchedToLadder);
        Assert.True(w.Position.Y < high - 0.8f, $"from {high:0.00} to {w.Position.Y:0.00}");
    }

    [Fact]
    public void SpaceLetsGoAndThatStepStillClimbs()
    {
        using var w = WithLadder(out _);
        w.Axis("Vertical", 1f);
        w.StepUntil(() => Climber(w).latchedToLadder, 60);
        w.Step(10);
        // Forward is released for two steps to take a height baseline, then forward and Space go
        // down together. Any rise after that belongs to the single step that lets go.
        w.Axis("Vertical", 0f);
        w.Step(2);
        float y = w.Position.Y;
        w.Axis("Vertical", 1f);
        w.Down(KeyCode.Space);
        w.Step(1);
        Assert.False(Climber(w).latchedToLadder);
        Assert.False(w.Motor.onLadder);
        Assert.True(w.Motor.movement.enableGravity);
        Assert.True(w.Position.Y > y + 0.05f, "the letting-go step still climbs");
        Assert.True(Climber(w).ladderMovement.Y > 0f);
        w.Up(KeyCode.Space);
        // Without forward input the body falls to the floor, which shows that gravity really is
        // back on.
        w.Axis("Vertical", 0f);
        Assert.True(w.StepUntil(() => w.Motor.grounded && w.Position.Y < 0.05f, 300));
    }

    [Fact]
    public void ClimbingDownALongWayNeverCountsAsAFall()
    {
        using var w = WithLadder(out _, root => root.AddComponent<FallDamageProbe>());
        var probe = w.Player.GetComponent<FallDamageProbe>()!;
        w.Axis("Vertical", 1f);
        w.StepUntil(() => Climber(w).latchedToLadder, 60);
        w.Step(40);
        // A drop from above 4 m would last about 0.9 s at gravity 10, long enough to hurt if the
        // descent were counted as airtime.
        Assert.True(w.Position.Y > 4f);
        w.Axis("Mouse Y", -10f);
        w.Step(15);
        Assert.True(w.StepUntil(() => w.Position.Y < 0.1f, 200));
        Assert.Equal(0f, w.Motor.timeInAir);
        w.Axis("Vertical", 0f);
        // Letting go at the foot makes the motor land normally, so a wrongly accumulated airtime
        // would show up as a hit on the probe.
        w.Down(KeyCode.Space);
        w.Step(2);
        w.Up(KeyCode.Space);
        Assert.True(w.StepUntil(() => w.Motor.grounded, 100));
        w.Step(5);
        Assert.Empty(probe.Hits);
    }

    [Fact]
    public void OnlyThePlayerTagLatches()
    {
        using var w = WithLadder(out _);
        // The same approach latches within 60 steps in the other tests; here the tag is the one
        // difference.
        w.Player.Tag = "Untagged";
        w.Axis("Vertical", 1f);
        w.Step(60);
        Assert.False(Climber(w).latchedToLadder);
        Assert.False(w.Motor.onLadder);
    }
}
