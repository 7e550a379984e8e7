/*
 * Plays a networked match with several clients and checks that a gun seen on another player's
 * screen carries its owner's attachment and camouflage. One client taps the look keys, the helpers
 * read both its stored choice and the copies held by the other clients, and a client that joins
 * afterwards must see the same look. The viewer's own stored choice is set to differ, so a mix-up
 * of profiles would show. A separate theory feeds raw text to the parser of gun looks and counts
 * kept and rejected lines.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Match;
using Skarnvold.Game.Player.Network;
using Skarnvold.Game.Progression;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Progression;

/// <summary>Another player's gun in a match shows that player's attachment and camouflage, never the viewer's.</summary>
public class GunLookScenarios
{
    /// <summary>
    /// Single throws unless exactly one character belongs to the owner's actor number, so wait
    /// until the character has spawned on the viewer before calling this.
    /// </summary>
    private static GameObject CopyOf(ScenarioClient viewer, ScenarioClient owner)
        => viewer.FindAll<PlayerNetworkController>().Single(p => p.GetComponent<NetView>() is { } v && v.OwnerActorNumber == owner.Actor).GameObject;

    /// <summary>The gun the viewer's copy of the owner holds: which attachment shows and which texture the furniture wears.</summary>
    private static (string Gun, string[] Shown, Texture2D? Texture, r_CamoGunThirds Camo) HeldGun(ScenarioClient viewer, ScenarioClient owner)
        => viewer.Read(() =>
        {
            // Throws while the copy has no active weapon, which is why the scenario first steps
            // until currentActiveWeapon is not null.
            var held = CopyOf(viewer, owner).GetComponent<PlayerNetworkController>()!.currentActiveWeapon!;
            var camo = held.GetComponent<r_CamoGunThirds>()!;
            var shown = camo.m_AttachmentsCamo.Select(c => c.m_CamoGunChild!).Where(t => t.GameObject.ActiveSelf).Select(t => t.Name).ToArray();
            return (held.Name, shown, camo.gunMesh!.Material!.MainTexture, camo);
        });

    /// <summary>
    /// An absent key reads as "" or 0, so a texture of 0 alone does not prove that anything was
    /// stored.
    /// </summary>
    private static (string Selected, int Texture) Stored(ScenarioClient c, string gun)
        => c.Read(() => (c.World.Store.GetString(AttachmentChoice.SelectedKey(gun), "") ?? "", c.World.Store.GetInt(AttachmentChoice.TextureKey(gun), 0)));

    [Fact]
    public void OthersAndALateJoinerSeeTheOwnersChoiceAndTheirOwnKeysChangeNothingOnIt()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => b.FindAll<PlayerNetworkController>().Length == 2 && a.FindAll<PlayerNetworkController>().Length == 2, "both characters on both clients");
        s.StepUntil(() => b.Read(() => CopyOf(b, a).GetComponent<PlayerNetworkController>()!.currentActiveWeapon) is not null, "b sees a's gun");
        var (gun, shown, texture, camo) = HeldGun(b, a);
        Assert.Equal([GunAttachments.AttachmentNames[0]], shown);
        Assert.Same(camo._textures[0], texture);

        // b's profile chose otherwise for the same gun.
        b.Do(() => { b.World.Store.SetString(AttachmentChoice.SelectedKey(gun), GunAttachments.AttachmentNames[3]); b.World.Store.SetInt(AttachmentChoice.TextureKey(gun), 3); });
        // One E moves the attachment from index 0 to 1, and two Q presses move the texture from 0
        // through 1 to 2.
        a.Tap(KeyCode.E);
        s.Step(3);
        a.Tap(KeyCode.Q);
        s.Step(3);
        a.Tap(KeyCode.Q);
        s.Step(3);
        Assert.Equal((GunAttachments.AttachmentNames[1], 2), Stored(a, gun));
        // The owner's store is checked at once, but the viewer's copy is polled because the change
        // has to cross the network first.
        s.StepUntil(() => HeldGun(b, a).Shown.SequenceEqual([GunAttachments.AttachmentNames[1]]), "b sees a's red dot");
        Assert.Same(camo._textures[2], HeldGun(b, a).Texture);

        var late = s.AddClient("late");
        s.EnterMatch(late, "Royale", GameModes.TDM);
        s.StepUntil(() => late.FindAll<PlayerNetworkController>().Length == 2 && late.Read(() => CopyOf(late, a).GetComponent<PlayerNetworkController>()!.currentActiveWeapon) is not null, "the late joiner sees a's gun");
        var seenLate = HeldGun(late, a);
        Assert.Equal(gun, seenLate.Gun);
        Assert.Equal([GunAttachments.AttachmentNames[1]], seenLate.Shown);
        // Assert.Same compares references, so the expected texture comes from the late joiner's
        // own camo component and not from b's.
        Assert.Same(seenLate.Camo._textures[2], seenLate.Texture);

        // b's Q steps b's own gun once (3 wraps to 0) and leaves a's gun as a chose it.
        b.Tap(KeyCode.Q);
        s.Step(3);
        Assert.Equal((GunAttachments.AttachmentNames[3], 0), Stored(b, gun));
        Assert.Equal([GunAttachments.AttachmentNames[1]], HeldGun(b, a).Shown);
        Assert.Same(camo._textures[2], HeldGun(b, a).Texture);
        Assert.Empty(s.UnexpectedErrors());
    }

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData("AK-47\tRed Dot\t2", 1, 0)]
    [InlineData("AK-47\tRed Dot\t2\nPistol\t\t0", 2, 0)]
    [InlineData("AK-47\tRed Dot", 0, 1)]
    [InlineData("AK-47\tRed Dot\ttwo\nPistol\tIron Sight\t1", 1, 1)]
    [InlineData("\tRed Dot\t1\n\n\t\t\t", 0, 3)]
    public void APublishedTextKeepsItsWellFormedLinesAndCountsTheRest(string? text, int kept, int bad)
    {
        // A line needs a gun name, an attachment field that may be empty, and a number: "two"
        // spoils its line while the Pistol line after it is kept, giving 1 and 1. Null or empty
        // text has no bad lines, yet a blank line inside a text counts as one, so the last row
        // gives 3.
        var looks = GunLooks.Parse(text, out int badLines);
        Assert.Equal((kept, bad), (looks.Count, badLines));
    }
}
