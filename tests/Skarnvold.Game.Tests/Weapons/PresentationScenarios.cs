/*
 * Checks what a gun shows its player: crosshair lines, ammunition text, reload clip speeds, the
 * sniper scope and the grenade on a launcher's barrel. The tests attach a presentation component
 * to a FirearmRig, drive it with keys and steps, and read the result from the component or from
 * the GUI system's last repaint. Lines picks the crosshair's boxes out of that repaint, so a GUI
 * system has to exist and a step has to run before there is anything to see. RectComparer allows
 * for rounding in the rectangles.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Hud;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>What the player sees of a gun: crosshair, ammunition text, scope, animation speeds.</summary>
public sealed class PresentationScenarios
{
    /// <summary>
    /// Sets the display size before the component exists, since line length and the hiding limit
    /// depend on it, and parents the crosshair to the player.
    /// </summary>
    private static WeaponCrosshair AddCrosshair(FirearmRig rig, int width = 1100, int height = 600)
    {
        var display = DisplayState.For(rig.World);
        display.Width = width;
        display.Height = height;
        var go = new GameObject(rig.World, "Crosshair");
        go.Transform.SetParent(rig.Player.Transform, false);
        return go.AddComponent<WeaponCrosshair>();
    }

    /// <summary>
    /// Takes the boxes of the last repaint. Without a GUI system, or before its first repaint, it
    /// falls back to RunHooks, which adds the system and advances the rig by one step.
    /// </summary>
    private static List<Rect> Lines(FirearmRig rig)
        => rig.World.GetSystem<GuiSystem>()?.LastRepaint?.Items.Where(i => i.Kind == GuiItemKind.Box).Select(i => i.Rect).ToList() ?? RunHooks(rig);

    private static List<Rect> RunHooks(FirearmRig rig)
    {
        var gui = rig.World.GetOrAddSystem<GuiSystem>();
        rig.Step();
        return gui.LastRepaint!.Items.Where(i => i.Kind == GuiItemKind.Box).Select(i => i.Rect).ToList();
    }

    [Fact]
    public void CrosshairLinesAtElevenHundredPixelsAreThirtyLongAndOnePointTwoThick()
    {
        using var rig = new FirearmRig();
        rig.World.GetOrAddSystem<GuiSystem>();
        var cross = AddCrosshair(rig);
        rig.Step(120);
        Assert.Equal(40f, cross.distance, 2);
        var lines = Lines(rig);
        Assert.Equal(4, lines.Count);
        // The scale is 1100 / 550 = 2, so the gap of 40 becomes 80 pixels. The left line then
        // starts at 480, the right one at 590, the upper one at 230 and the lower one at 340.
        float k = 1100f / 550f, d = 40f * k;
        Assert.Equal(new Rect((1100 - d) / 2 - 30, (600 - 1.2f) / 2, 30, 1.2f), lines[0], new RectComparer());
        Assert.Equal(new Rect((1100 + d) / 2, (600 - 1.2f) / 2, 30, 1.2f), lines[1], new RectComparer());
        Assert.Equal(new Rect((1100 - 1.2f) / 2, (600 - d) / 2 - 30, 1.2f, 30), lines[2], new RectComparer());
        Assert.Equal(new Rect((1100 - 1.2f) / 2, (600 + d) / 2, 1.2f, 30), lines[3], new RectComparer());
    }

    [Fact]
    public void SingleFireCrosshairJumpsSixtyPerShotBelowTwoFortyAndClosesSmoothly()
    {
        // A magazine of 100 keeps the six shots clear of a reload.
        using var rig = new FirearmRig(configure: w => { w.singleFire = true; w.machineGun.fireRate = 0.01f; w.machineGun.bulletsPerClip = 100; });
        var cross = AddCrosshair(rig, 1100, 1000);
        rig.Step();
        var gaps = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            float before = cross.distance;
            rig.Press(KeyCode.Mouse0);
            gaps.Add(cross.distance - before);
            rig.Step();
        }
        Assert.Equal(60f, gaps[0], 3);
        // A jump needs a gap below 240, so 60 more can never take it past 300.
        Assert.True(cross.distance <= 300f);
        Assert.Contains(gaps, g => g < 0f); // at 240 or more no jump: it closes
        float open = cross.distance;
        rig.Step();
        Assert.InRange(cross.distance, 40f, open - 0.01f);
        rig.StepFor(3f);
        Assert.Equal(40f, cross.distance, 1);
    }

    [Fact]
    public void CrosshairHidesWhileAimingAndWhenWiderThanHalfTheScreen()
    {
        // A magazine of 1000 lets the gun fire for the whole two seconds the button is held.
        using var rig = new FirearmRig(configure: w => w.machineGun.bulletsPerClip = 1000);
        rig.World.GetOrAddSystem<GuiSystem>();
        // A height of 200 puts the limit at 100, above the resting gap of 40 and below the 120
        // reached under fire.
        var cross = AddCrosshair(rig, 1100, 200);
        rig.Step(5);
        Assert.Equal(4, Lines(rig).Count);
        rig.Hold(KeyCode.Mouse0);
        rig.StepFor(2f); // holding opens it toward 120, more than 100
        Assert.True(cross.distance > 100f);
        Assert.Empty(Lines(rig));
        rig.Hold(KeyCode.Mouse0, false);
        rig.StepFor(2f);
        Assert.Equal(4, Lines(rig).Count);
        rig.Press(KeyCode.Mouse1);
        rig.Step();
        Assert.False(cross.crosshair);
        Assert.Empty(Lines(rig));
    }

    [Theory]
    [InlineData(gunType.MACHINE_GUN, "39 | 15")]
    [InlineData(gunType.SHOTGUN, "39 | 15")]
    [InlineData(gunType.GRENADE_LAUNCHER, "0")]
    [InlineData(gunType.KNIFE, "∞")]
    public void AmmunitionTextAfterOneShot(gunType type, string expected)
    {
        using var rig = new FirearmRig(type, w => w.singleFire = true);
        var hud = HudCanvas.Build(rig.World);
        rig.Player.AddComponent<AmmoDisplay>();
        rig.Step(10);
        rig.Press(KeyCode.Mouse0);
        rig.Step(2);
        Assert.Equal(expected, hud.m_PlayerAmmoText!.Value);
    }

    /// <summary>
    /// Adds clips with lengths but no motion, which is enough because the drivers are checked on
    /// speed and play state.
    /// </summary>
    private static Animation Clips(GameObject go, params (string Name, float Length)[] clips)
    {
        var anim = go.AddComponent<Animation>();
        foreach (var (name, length) in clips) anim.AddClip(new AnimationClip(name) { Length = length });
        return anim;
    }

    [Fact]
    public void ReloadClipIsStretchedToTheReloadTime()
    {
        using var rig = new FirearmRig();
        var model = new GameObject(rig.World, "Model");
        Clips(model, ("Idle", 1f), ("Reload", 1f), ("Fire", 0.2f), ("TakeIn", 0.5f), ("TakeOut", 0.5f), ("Run", 0.8f));
        var driver = model.AddComponent<WeaponAnimation>();
        rig.Step();
        driver.Reloading(2f);
        // A clip of 1 s has to last 2 s, so its speed is 1 / 2.
        Assert.Equal(0.5f, driver.anmt!["Reload"]!.Speed, 4);
        Assert.True(driver.anmt.IsPlaying("Reload"));
        Assert.False(driver.canUpdateRun);

        driver.onRun(true); // remembered, applied when the clip's timer fires
        Assert.False(driver.anmt.IsPlaying("Run"));
        // The block on running lifts within 1.1 s, before the slowed clip's 2 s are over.
        rig.StepFor(1.1f);
        Assert.True(driver.canUpdateRun);
        Assert.True(driver.anmt.IsPlaying("Run"));
    }

    [Fact]
    public void SniperReloadClipSpeedsFillTheReloadTime()
    {
        using var rig = new FirearmRig();
        var model = new GameObject(rig.World, "Model");
        var anim = Clips(model, ("Idle", 1f), ("Reload_1_3", 0.5f), ("Reload_2_3", 0.4f), ("Reload_3_3", 0.5f), ("Fire", 0.2f));
        var driver = model.AddComponent<SniperAnimation>();
        rig.Step();
        // The clips in playing order last 0.5 + 4 × 0.4 + 0.5 = 2.6 s, and 2.6 / 2 = 1.3. The
        // first and last clip then run at 1.3 / 2, the middle one at 1.3 / 1.4.
        Assert.Equal(1.3f, driver.ReloadSpeed(2f), 4);
        driver.Reloading(2f);
        Assert.Equal(0.65f, anim["Reload_1_3"]!.Speed, 4);
        Assert.Equal(1.3f / 1.4f, anim["Reload_2_3"]!.Speed, 4);
        Assert.Equal(0.65f, anim["Reload_3_3"]!.Speed, 4);
        // Begin may start at once; the four middles and the end wait their turn.
        Assert.InRange(anim.QueuedCount, 5, 6);
    }

    [Fact]
    public void SniperScopeCoversTheScreenCentreAndHidesTheModelWhileAimed()
    {
        // The width is 1.8 times the height, 1296 for 720, so on a screen of 1280 it reaches 8
        // pixels past each side.
        Assert.Equal(new Rect(640 - 648, 0, 1296, 720), SniperScope.ScopeRect(1280, 720), new RectComparer());
        using var rig = new FirearmRig();
        rig.World.GetOrAddSystem<GuiSystem>();
        var model = new GameObject(rig.World, "SniperModel");
        model.Transform.SetParent(rig.Gun.Transform, false);
        var scope = rig.Gun.AddComponent<SniperScope>();
        scope.objectsToDeactivate = [model];
        scope.scopeTexture = new Texture2D(4, 4);
        rig.Step();
        rig.Press(KeyCode.Mouse1);
        rig.Step();
        Assert.False(model.ActiveSelf);
        var pass = rig.World.GetSystem<GuiSystem>()!.LastRepaint!;
        Assert.Contains(pass.Items, i => i.Texture == scope.scopeTexture);
        // Aiming is a toggle: a second press leaves the scope and brings the model back.
        rig.Press(KeyCode.Mouse1);
        rig.Step();
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void LauncherWithoutGrenadesHidesTheGrenadeOnItsBarrel()
    {
        using var rig = new FirearmRig(gunType.GRENADE_LAUNCHER);
        var shell = new GameObject(rig.World, "Shell");
        shell.Transform.SetParent(rig.Gun.Transform, false);
        rig.Gun.AddComponent<AmmoDeactivator>().objectsToDeactivate.Add(shell);
        rig.Step(3);
        Assert.True(shell.ActiveSelf);
        // The shot spends the last grenade, and the shell must vanish with it.
        rig.Hold(KeyCode.Mouse0);
        rig.Step(5);
        Assert.False(shell.ActiveSelf);
    }
}

/// <summary>
/// Treats rectangles as equal when each of the four values differs by less than 0.01, which absorbs
/// float rounding.
/// </summary>
internal sealed class RectComparer : IEqualityComparer<Rect>
{
    public bool Equals(Rect a, Rect b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
    /// <summary>
    /// Rectangles equal within the tolerance must share a hash, and one constant for all is the
    /// simple way to ensure that.
    /// </summary>
    public int GetHashCode(Rect r) => 0;
}
