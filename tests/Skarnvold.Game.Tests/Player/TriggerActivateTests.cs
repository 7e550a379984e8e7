/*
 * Walks the player rig into a trigger volume and presses F, then checks all the effects of the
 * activation together. The key is first tried from outside, so the effects are known to need both
 * the key and the player's presence.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Tests.Player;

/// <summary>The demo area's teleport volume.</summary>
public sealed class TriggerActivateTests
{
    /// <summary>
    /// Gives the trigger a flag to set without needing a real menu.
    /// </summary>
    private sealed class DemoMenu : Component, IFinishedGameFlag
    {
        public bool finishedGame { get; set; }
    }

    [Fact]
    public void FInsideTheVolumeTeleportsShowsTheGunsAndRemovesTheVolume()
    {
        using var w = new PlayerRigWorld();
        RenderSettings.For(w.World).Fog = true;
        var volume = w.Box("Teleport", new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var guns = new GameObject(w.World, "More Guns");
        guns.SetActive(false);
        var target = new GameObject(w.World, "Teleport Point");
        target.Transform.SetPositionAndRotation(new Vector3(30f, 0.5f, -4f), EulerMath.FromEuler(0f, 180f, 0f));
        var menu = new GameObject(w.World, "Menu").AddComponent<DemoMenu>();
        var trigger = volume.AddComponent<TriggerActivate>();
        trigger.weaps = guns;
        trigger.teleportPoint = target.Transform;
        trigger.mm = menu;

        // The player stands at the origin and the volume begins at z = 2, so this press must do
        // nothing.
        w.Tap(KeyCode.F);
        w.Step(2);
        Assert.False(trigger.inside);
        Assert.False(guns.ActiveSelf);

        w.Axis("Vertical", 1f);
        Assert.True(w.StepUntil(() => trigger.inside, 60));
        Assert.Same(w.Player, trigger.player);
        w.Axis("Vertical", 0f);
        w.Tap(KeyCode.F);
        w.Step(2);
        // Height is left out, since the body may drop from the target's 0.5 to the floor.
        Assert.True(Vector3.Distance(new Vector3(30f, 0f, -4f), w.Position with { Y = 0f }) < 0.2f);
        Assert.True(guns.ActiveSelf);
        Assert.True(menu.finishedGame);
        Assert.False(RenderSettings.For(w.World).Fog);
        // Box returned a live object, so equality with null here means it has been destroyed.
        Assert.True(volume == null);
    }
}
