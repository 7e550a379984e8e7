/*
 * Checks the Autofire and Autorun switches of GameResources directly against the store, without
 * loading a scene. Adding the component is what reads the store and writes the defaults, so each
 * test prepares the store before that. Later reads and writes of the properties go through to the
 * stored text, and the static instance belongs to the world that is currently entered.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Tests.Progression;

public class GameResourcesTests
{
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("False", null, true)]
    [InlineData(null, "False", true)]
    [InlineData("False", "False", false)]
    [InlineData("True", "False", false)]
    public void BothSwitchesTurnOnWhenEitherIsMissing(string? autofire, string? autorun, bool expectDefaults)
    {
        using var w = new ProfileWorld();
        if (autofire is not null) w.Store.SetString("Autofire", autofire);
        if (autorun is not null) w.Store.SetString("Autorun", autorun);

        // No step is needed: the component sets itself up while being added, so the checks below
        // can follow at once.
        var res = new GameObject("GameResources").AddComponent<GameResources>();

        Assert.Same(res, GameResources.instance);
        Assert.Equal(expectDefaults, w.Lines.Contains("autofire is on"));
        // A missing switch resets the other one as well. With False and null stored, both end up
        // True; with False and False, both stay as they were.
        Assert.Equal(expectDefaults ? "True" : autofire, w.Store.GetString("Autofire"));
        Assert.Equal(expectDefaults ? "True" : autorun, w.Store.GetString("Autorun"));
        // In the case True and False nothing is reset, so autofire is on through its stored value
        // while autorun stays off.
        Assert.Equal(expectDefaults || autofire == "True", res.autofire);
        Assert.Equal(expectDefaults, res.autorun);
        // The two keys are stored without the game's prefix, unlike keys that carry UniqueGameID.
        Assert.DoesNotContain(w.Store.Keys, k => k.StartsWith(m_PrefsHandler.UniqueGameID, StringComparison.Ordinal));
    }

    [Fact]
    public void SwitchesAreStoredAsTheirTextForm()
    {
        using var w = new ProfileWorld();
        var res = new GameObject("GameResources").AddComponent<GameResources>();
        res.autofire = false;
        Assert.Equal("False", w.Store.GetString("Autofire"));
        Assert.False(res.autofire);
        // Writing one switch must not touch the other, which is still on from the defaults.
        Assert.True(res.autorun);
        res.autofire = true;
        Assert.Equal("True", w.Store.GetString("Autofire"));

        // Anything but the exact text "True" is off, a value of another type included.
        w.Store.SetString("Autorun", "true");
        Assert.False(res.autorun);
        w.Store.SetInt("Autorun", 1);
        Assert.False(res.autorun);
    }

    [Fact]
    public void InstanceIsPerWorld()
    {
        using var a = new World(new WorldOptions { Name = "a", LogToConsole = false });
        using var b = new World(new WorldOptions { Name = "b", LogToConsole = false });
        GameResources ra, rb;
        // The object is made without naming a world, so it goes to the one entered at that moment.
        using (a.Enter()) ra = new GameObject("r").AddComponent<GameResources>();
        using (b.Enter()) rb = new GameObject("r").AddComponent<GameResources>();
        using (a.Enter()) Assert.Same(ra, GameResources.instance);
        using (b.Enter())
        {
            Assert.Same(rb, GameResources.instance);
            EngineObject.Destroy(rb.GameObject);
        }
        // The destroyed object is removed by the step, so the instance is checked only after it.
        // World a is not stepped and must keep its own.
        b.Step(0.02f);
        using (b.Enter()) Assert.Null(GameResources.instance);
        using (a.Enter()) Assert.Same(ra, GameResources.instance);
    }
}
