using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Player.Network;
using Skarnvold.Net;

namespace Skarnvold.Bench;

/// <summary>
/// Frame cost on Royale of other players' copies easing toward a moving stream target, playing
/// their clips and bending their heads toward a moving look target; and the head look alone.
/// </summary>
[BenchGroup("replication")]
public static class ReplicationBench
{
    public static void Run()
    {
        foreach (int copies in new[] { 1, 9, 15, 39 })
        {
            foreach (bool headLook in new[] { true, false })
            {
                using var world = BenchWorlds.DefaultMap();
                var original = world.Resources.Load(CharacterTemplates.Paths.First())!;
                // A view with no room client is never ours: every copy is a puppet.
                var template = new ObjectTemplate("puppet", root =>
                {
                    root.AddComponent<NetView>();
                    original.Build(root);
                });
                var driver = new GameObject(world, "stream").AddComponent<StreamStandIn>();
                for (int i = 0; i < copies; i++)
                {
                    var go = world.Instantiate(template, Slot(i), Quaternion.Identity);
                    if (!headLook) EngineObject.Destroy(go.GetComponentInChildren<HeadLookController>()!);
                    driver.Puppets.Add(go.GetComponent<PlayerNetworkController>()!);
                }
                FrameSampler.Report($"{copies} puppets walking and looking around on Royale{(headLook ? "" : ", head look off")}", world, 120, 600);
            }
        }
    }

    /// <summary>Where copy <paramref name="i"/> stands: rows of ten, 2 m apart, around the map's middle.</summary>
    private static Vector3 Slot(int i) => new(i % 10 * 2f - 9f, 0f, i / 10 * 12f - 18f);

    /// <summary>Moves the puppets' targets as a stream of walking, looking owners would.</summary>
    private sealed class StreamStandIn : Component
    {
        public readonly List<PlayerNetworkController> Puppets = new();
        private int _frame;

        protected internal override void Update()
        {
            _frame++;
            for (int i = 0; i < Puppets.Count; i++)
            {
                var p = Puppets[i];
                p.correctPlayerPos = Slot(i) + new Vector3(0f, 0f, MathF.Sin(_frame * 0.02f) * 5f);
                p.lookTargetPos = p.correctPlayerPos + new Vector3(MathF.Cos(_frame * 0.05f) * 10f, 1.5f, 10f);
                p.currentAnimation = _frame / 60 % 2 == 0 ? HumanoidClips.WalkFront : HumanoidClips.Idle;
                p.blendedAnimation = HumanoidClips.GunIdle;
            }
        }
    }
}
