/*
 * Checks how character templates are built from an ordered list of named steps, each stating which
 * steps it needs. CharacterAssembly.Check judges the order alone, by step names, and throws.
 * Register ties a list to resource paths, and its steps run when the template is instantiated.
 * Trouble at that stage is logged as an error and the object is still made, so those tests read
 * the world's errors instead of expecting an exception.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Content;

/// <summary>Character templates put together from one ordered list of steps.</summary>
public sealed class CharacterAssemblyTests
{
    private const string Path = "Characters/Team1/Swat__SpecialForce_03";

    /// <summary>
    /// Passes when Check does not throw; there is no result to compare.
    /// </summary>
    [Fact]
    public void ThePlayersStepsComeAfterWhatTheyNeed()
        => CharacterAssembly.Check(CharacterSteps.Player);

    /// <summary>
    /// Each row holds a reason, the step names in order and the expected complaint. In "guns before
    /// the rig" the body is there, but "rig" comes only after "guns", so "rig" is named as the
    /// missing need.
    /// </summary>
    public static TheoryData<string, string[], string> BrokenLists => new()
    {
        { "guns before the rig", ["body", "damage", "guns", "rig"], "\"guns\" needs step \"rig\"" },
        { "replication without damage", ["body", "rig", "guns", "replication"], "\"replication\" needs step \"damage\"" },
        { "presentation first", ["presentation", "body"], "\"presentation\" needs step \"guns\"" },
        { "the body twice", ["body", "body"], "\"body\" is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void AListThatRunsAStepBeforeItsNeedsIsRefusedWithTheStepsNamed(string why, string[] names, string message)
    {
        // Takes the real steps by name, so the needs being tested are those the player uses.
        // Single fails on an unknown name.
        var steps = names.Select(n => CharacterSteps.Player.Single(s => s.Name == n)).ToList();
        var e = Assert.Throws<InvalidOperationException>(() => CharacterAssembly.Check(steps));
        Assert.Contains(message, e.Message);
        // The message must also repeat the whole list in the given order, so the reader can see
        // where the step stands.
        Assert.True(e.Message.Contains(string.Join(", ", names), StringComparison.Ordinal), why);
    }

    [Fact]
    public void AShippedCharacterCarriesThePartsOfEveryStep()
    {
        // The default world already has the shipped templates, so nothing is registered here.
        using var w = new MapWorld();
        var go = w.World.Instantiate(w.World.Resources.Load(Path)!, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(go.GetComponent<TeamCharacter>());
        // The owner's copy drops its hit boxes at once; the ragdoll shows the damage step ran.
        Assert.NotNull(go.GetComponent<PlayerDamage>()!.ragdoll);
        Assert.NotNull(go.GetComponent<CharacterController>());
        // The true includes inactive children, so a rack that is switched off is found too.
        Assert.NotNull(go.GetComponentInChildren<WeaponManager>(true));
        Assert.NotNull(go.Transform.FindDeep(WeaponPresentationSetup.CrosshairName));
        Assert.NotNull(go.GetComponent<PlayerNetworkController>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AnotherKindOfCharacterRunsItsOwnStepsAfterSharedOnes()
    {
        using var w = new MapWorld(configure: false);
        var seen = new List<string>();
        // Notes whether PlayerDamage is on the root at the moment this step runs, which proves the
        // order and not just the end result.
        var own = new CharacterStep("brain", ["body", "damage"], b => seen.Add($"{b.Step}: {b.Root.GetComponent<PlayerDamage>() is not null}"));
        CharacterAssembly.Register(w.World, [Path], [CharacterTemplates.Body, PlayerDamageSetup.Step, own]);
        var go = w.World.Instantiate(w.World.Resources.Load(Path)!, Vector3.Zero, Quaternion.Identity);
        // Exactly one entry: the step ran once, and the damage step had run before it.
        Assert.Equal(["brain: True"], seen);
        // The rig step is not in this list, so its CharacterController must be absent.
        Assert.Null(go.GetComponent<CharacterController>());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void APartMissingAtBuildTimeIsNamedAndTheCharacterIsStillMade()
    {
        using var w = new MapWorld(configure: false);
        // A "guns" step that builds nothing: the list is in order, the rack is not there.
        var noGuns = new CharacterStep("guns", ["body", "rig"], _ => { });
        // The order check accepts this list because a step named "guns" precedes "presentation";
        // only building it reveals that the WeaponManager is missing.
        CharacterAssembly.Register(w.World, [Path], [CharacterTemplates.Body, PlayerRig.Step, noGuns, WeaponPresentationSetup.Step]);
        var go = w.World.Instantiate(w.World.Resources.Load(Path)!, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(go.GetComponent<CharacterController>());
        // The full list is compared, so the missing part must give this one error and no others
        // after it.
        Assert.Equal([$"character \"{Path}\": step \"presentation\" needs the WeaponManager of step \"guns\", which is missing"], w.Errors);
    }

    [Fact]
    public void APathWithoutALookGetsAnErrorInsteadOfABody()
    {
        using var w = new MapWorld(configure: false);
        // Registering a path that has no look is accepted; the error appears once the object is
        // made.
        CharacterAssembly.Register(w.World, ["Characters/Team1/Nobody"], [CharacterTemplates.Body]);
        var go = w.World.Instantiate(w.World.Resources.Load("Characters/Team1/Nobody")!, Vector3.Zero, Quaternion.Identity);
        Assert.Null(go.GetComponent<TeamCharacter>());
        Assert.Contains(w.Errors, e => e.Contains("\"Characters/Team1/Nobody\" has no look", StringComparison.Ordinal));
    }
}
