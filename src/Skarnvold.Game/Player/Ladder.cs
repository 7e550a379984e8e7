using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Player;

/// <summary>On a ladder's trigger volume: latches a player that enters it to the ladder.</summary>
public sealed class Ladder : Component
{
    public const string PlayerTag = "Player";

    public GameObject? ladderBottom;
    public GameObject? ladderTop;
    /// <summary>Top marker minus bottom marker.</summary>
    public Vector3 climbDirection;

    /// <summary>
    /// How far in front of its wall the volume reaches. A body latched at the front of the volume is
    /// this far from the wall, so the climber's face test reaches at least this far.
    /// </summary>
    public float faceDepth;

    protected override void Start()
    {
        if (ladderBottom && ladderTop) climbDirection = ladderTop!.Transform.Position - ladderBottom!.Transform.Position;
        else
        {
            Log.Error($"{GameObject.Name}: ladder without its bottom and top markers climbs straight up");
            climbDirection = Vector3.UnitY;
        }
        if (GetComponent<BoxCollider>() is { } box) faceDepth = box.Size.Z * MathF.Abs(Transform.LossyScale.Z);
    }

    public Vector3 ClimbDirection() => climbDirection;

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.GameObject;
        if (!root.CompareTag(PlayerTag)) return;
        root.GetComponent<LadderPlayer>()?.LatchLadder(this);
    }
}
