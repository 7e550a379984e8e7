/*
 * Instantiates each character template of the three team folders in a quiet world and checks that
 * it is usable in a match. Teams feeds one folder, team name and colour to each run of the theory;
 * the run then checks identity, animation clips, two bones and the team bands on a fresh copy. A
 * text built from each copy's renderers is collected on the way, and comparing these texts after
 * the loop shows whether two templates look the same.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;

namespace Skarnvold.Game.Tests.Content;

/// <summary>The character templates of the three team folders: present, animated, team-coloured and told apart by look.</summary>
public sealed class CharacterTemplateTests
{
    /// <summary>
    /// Each row is a folder, the team name its characters must report, and the band colour as
    /// channels from 0 to 1: 0.92156863 is 235/255 and 0.015686275 is 4/255.
    /// </summary>
    public static TheoryData<string, string, float, float, float> Teams => new()
    {
        { "Characters/Team1", "Team_1", 1f, 0.92156863f, 0.015686275f },
        { "Characters/Team2", "Team_2", 0f, 1f, 0f },
        { "Characters/Team3", "Zombie", 0.5f, 0.5f, 0.5f },
    };

    [Fact]
    public void TheOfflineDefaultsExistInTheirFolders()
    {
        using var w = new MapWorld();
        Assert.NotNull(w.World.Resources.Load("Characters/Team1/Swat__SpecialForce_03"));
        Assert.NotNull(w.World.Resources.Load("Characters/Team2/_Terrorist_Brawn"));
    }

    [Theory]
    [MemberData(nameof(Teams))]
    public void EachTeamHasTwoOrMoreAnimatedCharactersInItsColour(string folder, string team, float r, float g, float b)
    {
        using var w = new MapWorld();
        var templates = w.World.Resources.LoadAll(folder);
        Assert.True(templates.Length >= 2, $"{folder} holds {templates.Length} characters");
        var looks = new List<string>();
        foreach (var template in templates)
        {
            var go = w.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var character = go.GetComponent<TeamCharacter>();
            Assert.NotNull(character);
            Assert.Equal(team, character!.Team);
            Assert.Equal(template.Name, character.CharacterName);
            Assert.Equal(template.Name, go.Name);

            var anim = go.GetComponent<Animation>()!;
            foreach (var clip in new[] { HumanoidClips.Idle, HumanoidClips.WalkFront, HumanoidClips.RunFront, HumanoidClips.CrouchIdle, HumanoidClips.Prone, HumanoidClips.Reload })
                Assert.True(anim.Has(clip), $"{template.Name} lacks {clip}");
            Assert.NotNull(go.Transform.FindDeep("Bone.003"));
            Assert.NotNull(go.Transform.FindDeep("Hat_jnt"));

            var renderers = go.GetComponentsInChildren<MeshRenderer>();
            var bands = renderers.Where(x => x.GameObject.Name.StartsWith("TeamBand")).ToList();
            Assert.Equal(2, bands.Count);
            Assert.All(bands, band => Assert.Equal(new Color(r, g, b), band.Material!.Color));

            // A look is what the eye gets: the parts and their colours.
            looks.Add(string.Join(";", renderers.Select(x => $"{x.GameObject.Name}:{x.Material!.Color}:{x.Transform.LossyScale.Y:0.###}").Order()));
            // The idle clip has to be running after one 0.02 s frame, since nothing here calls
            // Play.
            w.World.Step(0.02f);
            Assert.True(anim.IsPlaying(HumanoidClips.Idle), $"{template.Name} does not idle on its own");
        }
        // Distinct drops equal texts, so two templates with the same part names, colours and
        // heights make this count smaller.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.Empty(w.Errors);
    }
}
