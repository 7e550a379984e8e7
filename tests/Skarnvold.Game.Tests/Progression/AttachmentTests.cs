/*
 * Runs the attachment and camouflage managers of the first-person guns in a headless world whose
 * store starts empty. Each gun test opens a Yard, which enters a world, registers the gun content
 * and feeds scripted keys, then builds guns and compares what they show with what the store holds.
 * The store is the link between guns: a gun reads its choice when it starts and writes it on a
 * change, so building a second gun of the same name shows what was saved. The last test leaves
 * Yard aside and reads the same keys through the loadout cards of the real menu.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Progression;

/// <summary>Attachments and camouflage on the shipped first-person guns, against a fresh in-memory profile.</summary>
public class AttachmentTests
{
    /// <summary>
    /// Owns one entered world per test. World, store and script are shared by all guns built from
    /// it, so guns with the same name also share their saved choices.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly World World = new();
        private readonly IDisposable _entered;
        public readonly Skarnvold.Engine.ScriptedInput Script = new();

        public Yard()
        {
            // The world is entered first and stays entered until Dispose, so everything a test
            // creates in between belongs to it. The templates must be registered before Gun can
            // load a path.
            _entered = World.Enter();
            World.Input.Sources.Add(Script);
            GunContent.Register(World);
            GunTemplates.Register(World.Resources);
        }

        /// <summary>Builds a shipped first-person gun under a parent of the gun's name.</summary>
        public GameObject Gun(string weaponName)
        {
            var go = World.Instantiate(World.Resources.Load(GunTemplates.FirstPersonFolder + weaponName)!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            // One frame lets the new gun's components start, so its saved choice is applied before
            // the caller looks at it.
            Step();
            return go;
        }

        /// <summary>
        /// Advances in fixed frames of 1/60 second, so key timing depends on frame counts and not
        /// on the clock.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        }

        /// <summary>
        /// Holds the key for one frame from the current frame count, then runs three frames so that
        /// the press, the release and the reaction to them have all passed before the caller
        /// asserts.
        /// </summary>
        public void Release(KeyCode key)
        {
            Script.Hold(World.Time.FrameCount, key, 1);
            Step(3);
        }

        public void Dispose()
        {
            _entered.Dispose();
        }
    }

    /// <summary>
    /// Looks at each child's own active flag and not at its parents', so the result is the same
    /// even when the gun as a whole is switched off. An empty array means no attachment is shown.
    /// </summary>
    private static string[] Shown(Transform parent) => parent.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name).ToArray();

    private static Transform Parts(GameObject gun) => gun.Transform.FindDeep(GunAttachments.AttachmentsName)!;

    [Fact]
    public void AFreshProfileShowsTheDefaultsAndTheFirstEPressSelectsIndexOne()
    {
        using var y = new Yard();
        var gun = y.Gun("Rifle");
        var key = AttachmentChoice.SelectedKey("Rifle");
        Assert.Equal(GunAttachments.AttachmentNames[0], y.World.Store.GetString(key, ""));
        Assert.Equal([GunAttachments.AttachmentNames[0]], Shown(Parts(gun)));
        var camo = gun.GetComponent<r_CamoGunManager>()!;
        Assert.Same(camo._textures[0], camo.gunMesh!.Material!.MainTexture);

        // Whatever the store had chosen, the first E press after start goes to index 1.
        y.World.Store.SetString(key, GunAttachments.AttachmentNames[3]);
        var again = y.Gun("Rifle");
        Assert.Equal([GunAttachments.AttachmentNames[3]], Shown(Parts(again)));
        // Both guns are named Rifle and write the same key. With the first one switched off, only
        // the second answers E, so the stored value can come from it alone.
        gun.SetActive(false);
        y.Release(KeyCode.E);
        Assert.Equal([GunAttachments.AttachmentNames[1]], Shown(Parts(again)));
        Assert.Equal(GunAttachments.AttachmentNames[1], y.World.Store.GetString(key, ""));
        // The stored key has no prefix: it is the gun parent's name.
        Assert.True(y.World.Store.HasKey("Rifle_SelectedAttachment"));
    }

    [Fact]
    public void QStepsThroughTheTexturesAndWrapsFromTheLastToTheFirst()
    {
        using var y = new Yard();
        var gun = y.Gun("SMG");
        var camo = gun.GetComponent<r_CamoGunManager>()!;
        int count = camo._textures.Length;
        // With fewer than three textures, stepping forward and stepping back would give the same
        // sequence, and the order would prove nothing.
        Assert.True(count >= 3, $"{count} textures");
        var seen = new List<int>();
        for (int press = 0; press < count; press++)
        {
            y.Release(KeyCode.Q);
            // The fallback of -1 is no valid index, so a press that stored nothing fails at the
            // texture lookup below.
            int i = y.World.Store.GetInt(AttachmentChoice.TextureKey("SMG"), -1);
            seen.Add(i);
            Assert.Same(camo._textures[i], camo.gunMesh!.Material!.MainTexture);
        }
        // A fresh gun wears index 0, so the first press gives 1. With four textures the expected
        // list is 1, 2, 3, 0.
        Assert.Equal([.. Enumerable.Range(1, count - 1), 0], seen);
    }

    [Fact]
    public void TheAttachmentAndCamouflageManagersOfAGunShareOneKey()
    {
        using var y = new Yard();
        var gun = y.Gun("Carbine");
        var camo = gun.GetComponent<r_CamoGunManager>()!;
        var sleeve = camo.m_AttachmentsCamo[0].m_CamoGunChild!;
        // Writes the sleeve's object name under the key that otherwise holds an attachment name,
        // replacing whatever was chosen there.
        camo.ChangeAttachmentCamo();
        Assert.Equal(sleeve.GameObject.Name, y.World.Store.GetString(AttachmentChoice.SelectedKey("Carbine"), ""));
        // A model built afterwards: the camouflage sleeve shows, no attachment matches the name.
        var next = y.Gun("Carbine");
        Assert.Empty(Shown(Parts(next)));
        Assert.True(next.GetComponent<r_CamoGunManager>()!.m_AttachmentsCamo[0].m_CamoGunChild!.GameObject.ActiveSelf);
        // And the other way round: choosing an attachment hides the sleeve on the next start.
        next.GetComponent<r_AttachmentManager>()!.ChangeAttachment();
        var third = y.Gun("Carbine");
        Assert.Equal([GunAttachments.AttachmentNames[1]], Shown(Parts(third)));
        Assert.False(third.GetComponent<r_CamoGunManager>()!.m_AttachmentsCamo[0].m_CamoGunChild!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AManagerWithoutItsParentsSwitchesItselfOff()
    {
        using var y = new Yard();
        var go = new GameObject(y.World, "Bare");
        var m = go.AddComponent<r_AttachmentManager>();
        // The check for the missing parents happens in the first frame, not while the component is
        // being added.
        y.Step();
        Assert.False(m.Enabled);
        Assert.DoesNotContain(y.World.Store.Keys, k => k.EndsWith("_SelectedAttachment"));
    }

    [Fact]
    public void EveryGunWithAReceiverCarriesAttachmentsAndTheKnifeNone()
    {
        using var y = new Yard();
        foreach (var g in GunTable.All)
        {
            var gun = y.Gun(g.weaponName);
            // Compares both ways: a gun that should take attachments must have the manager, and
            // one that should not must lack it.
            Assert.Equal(GunAttachments.Takes(g), gun.GetComponent<r_AttachmentManager>() is not null);
            if (GunAttachments.Takes(g)) Assert.NotNull(gun.GetComponent<r_CamoGunManager>()!.gunMesh);
        }
    }

    [Fact]
    public void TheLoadoutCardsNameEachGunsChosenAttachmentAndCamouflage()
    {
        using var s = new Skarnvold.Game.Tests.Harness.Scenario();
        var c = Skarnvold.Game.Tests.Lobby.MenuScenarios.OpenMenu(s, waitForList: false);
        c.Do(() =>
        {
            // The choices are stored before the tab is opened, because the cards take their text
            // from the store when they are shown.
            c.World.Store.SetString(AttachmentChoice.SelectedKey("Rifle"), "Red Dot");
            c.World.Store.SetInt(AttachmentChoice.TextureKey("Rifle"), 2);
        });
        Assert.NotNull(c.Click("LoadoutTab"));
        s.Step(2);
        // Gives null when the card has no GunParts child, which is how a weapon without
        // attachments is told from one with empty text.
        string? Line(string code) => c.Read(() => c.FindObject(Skarnvold.Game.Content.Menu.LoadoutSection.CardName(code))!.Transform.FindDeep("GunParts")?.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("Red Dot · Desert", Line("[WEP04]"));
        Assert.Equal("Iron Sight · Factory", Line("[WEP03]"));
        Assert.Null(Line("[WEP18]"));
        Assert.Empty(s.UnexpectedErrors());
    }
}
