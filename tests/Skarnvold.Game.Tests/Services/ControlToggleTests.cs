/*
 * Checks that the switches are on only for the exact stored string "True", and that flipping one
 * writes "True" or "False" back. Values are put straight into the store, then read through
 * GameResources and through the toggle components. The resources object is created once, before
 * the flip, yet must report the new value afterwards, so it cannot rely on a copy taken when it
 * was made.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Services;
using Skarnvold.Game.Tests.Content;

namespace Skarnvold.Game.Tests.Services;

/// <summary>The stored "Autofire" and "Autorun" switches, as the game resources, the firearm's readers and the settings switches see them.</summary>
public sealed class ControlToggleTests
{
    /// <summary>
    /// Case, surrounding spaces and numbers all count: anything but the exact string reads as off.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("true", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(" True", false)]
    public void OnlyTheExactStringTrueTurnsASwitchOn(string stored, bool on)
    {
        using var w = new MapWorld();
        w.World.Store.SetString(ProfileKeys.Autofire, stored);
        w.World.Store.SetString(ProfileKeys.Autorun, stored);
        var resources = GameResources.Create(w.World);
        Assert.Equal(on, resources.autofire);
        Assert.Equal(on, resources.autorun);

        var fire = NewToggle<AutofireToggle>(w.World, "AutofireSwitch");
        var run = NewToggle<AutorunToggle>(w.World, "AutorunSwitch");
        // The toggle components take over the stored value during this step; until then the
        // widgets show the off state they were built with.
        w.World.Step(0.02f);
        Assert.Equal(on, fire.toggle!.IsOn);
        Assert.Equal(on, run.toggle!.IsOn);

        // Flipping the switch stores the other exact string, which the readers take.
        fire.toggle.IsOn = !on;
        run.toggle!.IsOn = !on;
        Assert.Equal(on ? "False" : "True", w.World.Store.GetString(ProfileKeys.Autofire));
        Assert.Equal(on ? "False" : "True", w.World.Store.GetString(ProfileKeys.Autorun));
        Assert.Equal(!on, resources.autofire);
        Assert.Equal(!on, resources.autorun);
    }

    [Fact]
    public void AnIntegerUnderTheKeyReadsAsOff()
    {
        using var w = new MapWorld();
        // A whole number under the key is not converted, so 1 does not pass for "True".
        w.World.Store.SetInt(ProfileKeys.Autofire, 1);
        w.World.Store.SetInt(ProfileKeys.Autorun, 1);
        var resources = GameResources.Create(w.World);
        Assert.False(resources.autofire);
        Assert.False(resources.autorun);
    }

    private static T NewToggle<T>(World world, string name) where T : Component, new()
    {
        var canvas = WidgetFactory.Canvas(world, name + "Canvas");
        // Built switched off, so an on state seen later must come from the store.
        var toggle = WidgetFactory.Toggle(canvas, name, name, false, new Vector2(200, 40));
        return toggle.GameObject.AddComponent<T>();
    }
}
