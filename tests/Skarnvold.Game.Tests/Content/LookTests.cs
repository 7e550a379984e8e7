/*
 * Builds guns and characters and checks the parts and colours by which a viewer tells them apart.
 * The gun and soldier tests build straight onto an empty object, without instantiating a template,
 * and read the result from the names and materials of its renderers. Brightness is judged as a
 * weighted sum of red, green and blue, with 0.25 as the floor. The last test loads the lineup
 * scene and checks that it shows every character, the skins of one of them and every gun.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Maps;
using Skarnvold.Game.Content.Showroom;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Content;

/// <summary>What makes a gun and a character read at a glance: parts a player can pick out, colours that are not black, the team on every side.</summary>
public sealed class LookTests
{
    /// <summary>
    /// Knives and thrown guns are left out, since the test asks for a trigger, a port and sights.
    /// </summary>
    public static TheoryData<string> BulletGuns()
    {
        var d = new TheoryData<string>();
        foreach (var g in GunTable.All.Where(g => g.Type != gunType.KNIFE && !GunModels.IsThrown(g))) d.Add(g.Code);
        return d;
    }

    [Theory]
    [MemberData(nameof(BulletGuns))]
    public void AFirstPersonGunShowsItsSightsTriggerAndPortInAMetalThatIsNotBlack(string code)
    {
        using var w = new MapWorld();
        var g = GunTable.ForCode(code)!;
        var model = new GameObject(w.World, "model");
        var built = GunModels.BuildFirstPerson(model, g);
        var names = model.GetComponentsInChildren<MeshRenderer>().Select(r => r.GameObject.Name).ToHashSet();
        foreach (var part in new[] { "Receiver", "Grip", "Trigger", "TriggerGuard", "EjectionPort" })
            Assert.Contains(part, names);
        // A barrel length of 0.05 or less may go without a front sight.
        if (g.Shape.BarrelLength > 0.05f) Assert.Contains("FrontSight", names);
        Assert.True(g.Scope ? names.Contains("Scope") : names.Contains("RearSightL") && names.Contains("RearSightR"), $"{g.weaponName} has no sight to aim with");
        // The parts other code finds keep their bones.
        Assert.Equal(GunBuilder.PivotBone, built.Pivot.Name);
        Assert.Equal(GunBuilder.MagazineBone, built.Magazine.Name);
        var receiver = model.Transform.FindDeep("Receiver")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color;
        Assert.True(receiver.R * 0.3f + receiver.G * 0.59f + receiver.B * 0.11f >= 0.25f, $"{g.weaponName}'s metal {receiver} is near black");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The rows weigh in at about 0.02, 0.169 and 0.602, so the first two must be lifted and the
    /// third kept as it is.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 0.02f)]
    [InlineData(0.16f, 0.17f, 0.19f)]
    [InlineData(0.6f, 0.6f, 0.62f)]
    public void ReadableMetalKeepsLightMetalAndLiftsDarkMetalToGrey(float r, float g, float b)
    {
        var c = GunModels.Readable(new Color(r, g, b));
        float luma = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        Assert.True(luma >= 0.25f, $"{c} stays too dark");
        // An unchanged colour is asked for from 0.26 up, not 0.25, which leaves a little room
        // around the threshold.
        if (r * 0.3f + g * 0.59f + b * 0.11f >= 0.26f) Assert.Equal(new Color(r, g, b), c);
    }

    [Theory]
    [InlineData("Characters/Team1/Swat__SpecialForce_03", "Team_1")]
    [InlineData("Characters/Team1/Swat__Ranger_01", "Team_1")]
    [InlineData("Characters/Team2/_Terrorist_Brawn", "Team_2")]
    [InlineData("Characters/Team2/_Terrorist_Raider", "Team_2")]
    public void ASoldierWearsTheTeamOnShouldersChestBackAndHead(string path, string team)
    {
        using var w = new MapWorld();
        var root = new GameObject(w.World, "look");
        Assert.True(CharacterTemplates.BuildLook(root, path));
        var marks = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("TeamMark.")).ToList();
        Assert.Equal(["TeamMark.Back", "TeamMark.Chest", "TeamMark.HeadBand", "TeamMark.ShoulderL", "TeamMark.ShoulderR"], marks.Select(m => m.GameObject.Name).Order());
        Assert.All(marks, m => Assert.Equal(MapSceneBuilder.TeamColour(team), m.Material!.Color));
        // An unknown path must be answered with false, not with an exception.
        Assert.False(CharacterTemplates.BuildLook(new GameObject(w.World, "none"), "Characters/Team1/Nobody"));
    }

    [Fact]
    public void TheLineupShowsEveryCharacterAndEveryGun()
    {
        using var w = new MapWorld();
        w.World.Scenes.LoadNow(LineupScene.Name);
        for (int i = 0; i < 10; i++) w.World.Step(1f / 60f);
        var shown = w.World.FindObjectsOfType<TeamCharacter>();
        // Skin copies carry " skin " in their names and are taken out first; the rest must match
        // the path list once each, in any order.
        Assert.Equal(CharacterTemplates.Paths.Order(), shown.Select(c => c.GameObject.Name).Where(n => !n.Contains(" skin ")).Order());
        // The three-material character once more in each of its skins.
        var skins = shown.Where(c => c.GameObject.Name.Contains(" skin ")).Select(c => c.GetComponent<Skarnvold.Game.Progression.m_CharacterData>()!).ToList();
        Assert.Equal(CharacterSkins.SkinsPerCharacter, skins.Count);
        Assert.All(skins, d => Assert.True(d.isThreeMatMesh));
        // Compares the texture on the first bone entry's first renderer, so two skins sharing one
        // texture there fail.
        Assert.Equal(skins.Count, skins.Select(d => d.textureIconBone[0].bonesPlayer[0].Material!.MainTexture).Distinct().Count());
        Assert.All(GunTable.All, g => Assert.NotNull(GameObject.Find(g.weaponName)));
        Assert.NotNull(RenderWorld.For(w.World).MainCamera);
        Assert.Empty(w.Errors);
    }
}
