/*
 * Drives the character screen as a player would, by clicking slots in a running menu, and checks
 * captions, stored keys, experience and the figure on show. OpenScreen and Rebuilt wait for the
 * slot lists, which are built over several frames, so a test must call one of them after opening
 * the tab or clicking a slot and before it reads captions. The match tests store a choice first,
 * join a team and then compare the copies of a character on several clients. The last tests work
 * without menu or network and call the painting directly, to check which texture lands on which
 * material slot and that a ragdoll keeps it.
 */
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Tests.Lobby;
using Skarnvold.Net;

namespace Skarnvold.Game.Tests.Progression;

/// <summary>The character screen's buy-and-select flow in the real menu, and skins in a real match.</summary>
public class CharacterSkinScenarios
{
    /// <summary>
    /// Swat is what a fresh profile wears in team 1, while Ranger is the first entry of the same
    /// folder. The two are free for different reasons, so tests use both.
    /// </summary>
    private const string Swat = CharacterTemplates.Team1Default, Ranger = "Swat__Ranger_01";

    private static m_CharacterSlots OpenScreen(Scenario s, ScenarioClient c)
    {
        Assert.NotNull(c.Click("CharactersTab"));
        var slots = c.Find<m_CharacterSlots>()!;
        // Waits for a late slot of team 3 as well as for the flag, since the flag alone could
        // still be down before building has begun.
        s.StepUntil(() => !slots.Building && c.FindObject(m_CharacterSlots.SlotName(3, "Zombie_Brute", 2)) is not null, "the character lists built");
        return slots;
    }

    /// <summary>
    /// Steps once before waiting: right after a click the flag may still be down from the previous
    /// build, and the wait would end at once on the old lists.
    /// </summary>
    private static void Rebuilt(Scenario s, m_CharacterSlots slots)
    {
        s.Step();
        s.StepUntil(() => !slots.Building, "the lists rebuilt");
    }

    /// <summary>
    /// Finds the text even on an inactive object. A slot that does not exist gives null instead of
    /// an exception, so a wrong slot name shows up as a failed comparison.
    /// </summary>
    private static string? Caption(ScenarioClient c, int team, string character, int skin)
        => c.Read(() => c.FindObject(m_CharacterSlots.SlotName(team, character, skin))?.GetComponentInChildren<Text>(true)?.Value);

    /// <summary>
    /// Reads through the same handler as the game, so the key is treated the same way on both
    /// sides. Use Has to tell a missing key from a stored number.
    /// </summary>
    private static int Int(ScenarioClient c, string key) => c.Read(() => m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault));
    private static bool Has(ScenarioClient c, string key) => c.Read(() => m_PrefsHandler.HasKey(key));

    [Fact]
    public void TheFirstSkinOfEachTeamAndOfItsDefaultCharacterAreFreeAndEveryOtherSkinHasItsPrice()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s, waitForList: false);
        OpenScreen(s, c);
        // The first entry of each folder (ordinal order) is free, and so is the first skin of the
        // team's default character, which a fresh profile wears: it reads as chosen, never priced.
        Assert.Equal("NO", Caption(c, 1, Ranger, 0));
        // Captions are compared to the letter: team 1 writes the price without a colon, teams 2
        // and 3 write it with one.
        Assert.Equal("Price 100", Caption(c, 1, Ranger, 1));
        Assert.Equal("YES", Caption(c, 1, Swat, 0));
        Assert.Equal("Price 100", Caption(c, 1, Swat, 1));
        Assert.Equal("YES", Caption(c, 2, CharacterTemplates.Team2Default, 0));
        Assert.Equal("Price: 100", Caption(c, 2, CharacterTemplates.Team2Default, 1));
        // The default character of team 2 is also its free first entry, so another character of
        // that team has a price even on skin 0.
        Assert.Equal("Price: 100", Caption(c, 2, "_Terrorist_Raider", 0));
        Assert.Equal("NO", Caption(c, 3, "Zombie_Brute", 0));
        // Team 3 shows both rules side by side: Zombie_Brute is free as the first entry,
        // Zombie_Walker is chosen as the default.
        Assert.Equal("YES", Caption(c, 3, "Zombie_Walker", 0));
        Assert.Equal("Price: 100", Caption(c, 3, "Zombie_Walker", 2));
        // The chosen mark is the slot's third child, so changing the order of a slot's children
        // breaks this lookup.
        bool Marked(int team, string ch, int skin) => c.Read(() => c.FindObject(m_CharacterSlots.SlotName(team, ch, skin))!.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.True(Marked(2, CharacterTemplates.Team2Default, 0));
        Assert.True(Marked(1, Swat, 0));
        Assert.False(Marked(1, Ranger, 0));
        // Reading the screen stored nothing.
        Assert.False(Has(c, m_CharacterData.SkinKey(Ranger)));
        Assert.False(Has(c, m_CharacterData.SkinKey(Swat)));
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void GoingBackToTheDefaultCharacterWithoutExperienceCostsNothing()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s, waitForList: false);
        var slots = OpenScreen(s, c);
        // With no experience at all, any price charged by mistake would open the refusal panel
        // instead of passing unnoticed.
        c.Do(() => m_PrefsHandler.SetInt(ProfileKeys.XP, 0));
        // Ranger's first skin is free, so the player can leave the default character without
        // paying. Swat then reads NO, owned but not worn, and not a price.
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 0)));
        Rebuilt(s, slots);
        Assert.Equal(Ranger, c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player1, null)));
        Assert.Equal("NO", Caption(c, 1, Swat, 0));

        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Swat, 0)));
        Rebuilt(s, slots);
        Assert.False(c.IsActive("cantBuyPan"));
        Assert.Equal(Swat, c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player1, null)));
        Assert.Equal(0, Int(c, m_CharacterData.SkinKey(Swat)));
        // Going back stores the character and skin 0 but no purchase: the free skin is recognised
        // by rule, not by a bought key.
        Assert.False(Has(c, m_CharacterData.BoughtKey(Swat, 0)));
        Assert.Equal(0, Int(c, ProfileKeys.XP));
        Assert.Equal("YES", Caption(c, 1, Swat, 0));
        // Only the first skin comes with the default: the next one is still for sale.
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Swat, 1)));
        Rebuilt(s, slots);
        Assert.True(c.IsActive("cantBuyPan"));
        // The refused click leaves the skin chosen before it in place, so the stored index is
        // still 0 and not 1.
        Assert.Equal(0, Int(c, m_CharacterData.SkinKey(Swat)));
        Assert.Empty(s.UnexpectedErrors());
    }

    private const string Twin = "twin_Operator";

    /// <summary>One character named <see cref="Twin"/> in the folders of teams 1 and 2 (sorting after the shipped ones).</summary>
    private static void RegisterTwins(ScenarioClient c)
    {
        // Builds the smallest character that the lists accept: a humanoid body, a TeamCharacter
        // carrying the name, and the skins added by the second step. The name matters most,
        // because the skin and bought keys are made from it.
        var body = new CharacterStep("body", [], b =>
        {
            var h = HumanoidBuilder.Build(b.Root, new HumanoidLook { ClothTexture = CharacterPatterns.Weave }, withClips: false);
            var tc = b.Root.AddComponent<TeamCharacter>();
            tc.CharacterName = Twin;
            tc.Body = h;
        }) { Look = true };
        // Registers the same two steps under both folders, giving two templates with one name.
        // This has to happen before the screen is opened, since that is when the folders are
        // listed.
        c.Do(() => CharacterAssembly.Register(c.World, [$"{CharacterTemplates.Team1Folder}/{Twin}", $"{CharacterTemplates.Team2Folder}/{Twin}"], [body, CharacterSkins.Step]));
    }

    [Fact]
    public void SameNamedCharactersInTwoTeamFoldersShareTheirPurchasesAndTheirSkin()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s, waitForList: false);
        RegisterTwins(c);
        var slots = OpenScreen(s, c);
        // OpenScreen waits for a slot of team 3 only, so the twin in team 2 gets a wait of its
        // own.
        s.StepUntil(() => c.FindObject(m_CharacterSlots.SlotName(2, Twin, 2)) is not null, "both twins listed");
        Assert.Equal("Price 100", Caption(c, 1, Twin, 1));
        Assert.Equal("Price: 100", Caption(c, 2, Twin, 1));

        // Enough for two skins at 100 each. The balance goes 250, 150 after the first purchase,
        // still 150 after the shared one, then 50 after the second purchase.
        c.Do(() => m_PrefsHandler.SetInt(ProfileKeys.XP, 250));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Twin, 1)));
        Rebuilt(s, slots);
        Assert.Equal(150, Int(c, ProfileKeys.XP));
        // Bought in team 1, owned in team 2 as well: shown without a price, taken without paying.
        Assert.Equal("NO", Caption(c, 2, Twin, 1));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(2, Twin, 1)));
        Rebuilt(s, slots);
        Assert.Equal(150, Int(c, ProfileKeys.XP));
        // The chosen character is kept per team even though skins are not: the click in team 2
        // writes Player2.
        Assert.Equal(Twin, c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player2, null)));

        // A skin bought and chosen in team 2 is the twin's skin in team 1 too: one key for both.
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(2, Twin, 2)));
        Rebuilt(s, slots);
        Assert.Equal(50, Int(c, ProfileKeys.XP));
        Assert.Equal(2, Int(c, m_CharacterData.SkinKey(Twin)));
        Assert.Equal("YES", Caption(c, 1, Twin, 2));
        // Skin 1 stays owned after skin 2 is chosen, so it reads NO and does not go back to a
        // price.
        Assert.Equal("NO", Caption(c, 1, Twin, 1));
        Assert.Equal("YES", Caption(c, 2, Twin, 2));
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void BuyingOnceThenSelectingAgainDoesNotPayTwiceAndShortExperienceStoresNothing()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s, waitForList: false);
        var slots = OpenScreen(s, c);
        // Kept so that the refused purchase can be shown to leave the chosen character as it was,
        // whatever the profile started with.
        string player1 = c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player1, null));

        // 60 experience: the 100 of a skin is out of reach.
        c.Do(() => m_PrefsHandler.SetInt(ProfileKeys.XP, 60));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 1)));
        Rebuilt(s, slots);
        Assert.True(c.IsActive("cantBuyPan"));
        // A refusal must leave all four values alone: the purchase, the skin, the experience and
        // the chosen character. Checking only the balance would miss a character switched without
        // payment.
        Assert.False(Has(c, m_CharacterData.BoughtKey(Ranger, 1)));
        Assert.False(Has(c, m_CharacterData.SkinKey(Ranger)));
        Assert.Equal(60, Int(c, ProfileKeys.XP));
        Assert.Equal(player1, c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player1, null)));
        Assert.NotNull(c.Click("CantBuyOk"));
        s.Step();
        // The panel is closed before the next purchase, so that it neither covers the slots nor
        // counts as a new refusal.
        Assert.False(c.IsActive("cantBuyPan"));

        c.Do(() => m_PrefsHandler.SetInt(ProfileKeys.XP, 250));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 1)));
        Rebuilt(s, slots);
        // One click both buys and selects: it marks the skin as bought, takes 100 from 250, and
        // stores character and skin as chosen.
        Assert.Equal(1, Int(c, m_CharacterData.BoughtKey(Ranger, 1)));
        Assert.Equal(150, Int(c, ProfileKeys.XP));
        Assert.Equal(Ranger, c.Read(() => m_PrefsHandler.GetString(ProfileKeys.Player1, null)));
        Assert.Equal(1, Int(c, m_CharacterData.SkinKey(Ranger)));
        Assert.Equal("YES", Caption(c, 1, Ranger, 1));
        Assert.Equal("NO", Caption(c, 1, Ranger, 0));

        // Back to the free skin, then to the bought one: no second payment.
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 0)));
        Rebuilt(s, slots);
        Assert.Equal("NO", Caption(c, 1, Ranger, 1));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 1)));
        Rebuilt(s, slots);
        // Still 150: the bought key makes the second selection free, where a second charge would
        // leave 50.
        Assert.Equal(150, Int(c, ProfileKeys.XP));
        Assert.Equal("YES", Caption(c, 1, Ranger, 1));
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void TheShowcaseStandsTheChosenCharacterInItsSkinAndFollowsEachNewChoice()
    {
        using var s = new Scenario();
        var c = MenuScenarios.OpenMenu(s, waitForList: false);
        var slots = OpenScreen(s, c);
        var showcase = c.Find<MenuShowcase>()!;
        s.Step(2);
        // Reads the texture from the first renderer of the first set, so it shows what is really
        // painted on the figure and not just which index was stored.
        Texture2D? Shirt() => c.Read(() => showcase.Figure!.GetComponent<m_CharacterData>()!.textureIconBone[0].bonesPlayer[0].Material!.MainTexture);
        string? Standing() => c.Read(() => showcase.Figure?.GetComponent<TeamCharacter>()?.CharacterName);
        // Shown is what the showcase says it displays, Standing is the name on the figure itself.
        // Both are checked, since one could change without the other.
        Assert.Equal((Swat, 0), c.Read(() => showcase.Shown));
        Assert.Equal(Swat, Standing());
        Assert.True(c.Read(() => showcase.showcaseCamera!.IsActiveAndEnabled));
        // While the showcase camera is active the connection menu has no backdrop texture. The end
        // of the test checks that it returns.
        Assert.Null(c.Read(() => Skarnvold.Game.Lobby.ConnectMenu.instance!.top));

        c.Do(() => m_PrefsHandler.SetInt(ProfileKeys.XP, 250));
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(1, Ranger, 1)));
        Rebuilt(s, slots);
        s.Step(2);
        Assert.Equal((Ranger, 1), c.Read(() => showcase.Shown));
        Assert.Equal(Ranger, Standing());
        var ranger = c.Read(() => showcase.Figure!.GetComponent<m_CharacterData>()!);
        // The painted texture must be the very object listed for skin 1, not one that merely looks
        // like it.
        Assert.Same(ranger.textureIconBone[0].costumePlayer[1], Shirt());

        // A choice in another team puts that team's character on the plinth.
        Assert.NotNull(c.Click(m_CharacterSlots.SlotName(2, "_Terrorist_Raider", 2)));
        Rebuilt(s, slots);
        s.Step(2);
        Assert.Equal(("_Terrorist_Raider", 2), c.Read(() => showcase.Shown));
        Assert.Equal("_Terrorist_Raider", Standing());
        Assert.Single(c.FindAll<MenuShowcase>());
        // Destroyed figures are left out of the count, so after two changes exactly one live
        // figure must remain on the stage.
        Assert.Equal(1, c.Read(() => showcase.stage!.Transform.Children.Count(t => t.Name.StartsWith("Showcase ") && !t.GameObject.IsDestroyed)));

        // Another tab: the showcase camera goes and the connection menu's backdrop comes back.
        Assert.NotNull(c.Click("PlayTab"));
        s.Step(2);
        Assert.False(c.Read(() => showcase.showcaseCamera!.IsActiveAndEnabled));
        Assert.NotNull(c.Read(() => Skarnvold.Game.Lobby.ConnectMenu.instance!.top));
        Assert.Empty(s.UnexpectedErrors());
    }

    /// <summary>
    /// Each client has its own object for the same character, so the match is made by the owner's
    /// actor number. Single throws if the viewer has no copy of it or more than one.
    /// </summary>
    private static m_CharacterData CopyOf(ScenarioClient viewer, ScenarioClient owner)
        => viewer.FindAll<m_CharacterData>().Single(d => d.GetComponent<NetView>() is { } v && v.OwnerActorNumber == owner.Actor);

    private static Texture2D? Shirt(m_CharacterData d)
        => d.textureIconBone[0].bonesPlayer[0].Material!.MainTexture;

    [Fact]
    public void EveryClientPaintsTheChosenSkinAndALateJoinerSeesEarlierPlayersSkins()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        // The choice is stored before the team is joined, because the spawned character takes its
        // name and skin from the profile. Each client has its own profile, and each player uses
        // the key of the team joined.
        a.Do(() => { m_PrefsHandler.SetString(ProfileKeys.Player1, Ranger); m_PrefsHandler.SetInt(m_CharacterData.SkinKey(Ranger), 2); });
        b.Do(() => { m_PrefsHandler.SetString(ProfileKeys.Player2, "_Terrorist_Raider"); m_PrefsHandler.SetInt(m_CharacterData.SkinKey("_Terrorist_Raider"), 1); });
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<m_CharacterData>().Length == 2 && b.FindAll<m_CharacterData>().Length == 2, "both characters on both clients");
        // A character can exist on a client before its skin call has arrived, so half a second
        // more is given for the call to be delivered and painted.
        s.StepSeconds(0.5f);

        // This client joins after the skins were first sent, so it can only be right if the skin
        // also reaches players who come later.
        var late = s.AddClient("late");
        s.EnterMatch(late, "Royale", GameModes.TDM);
        s.StepUntil(() => late.FindAll<m_CharacterData>().Length == 2, "the late joiner sees both characters");
        s.StepSeconds(0.5f);
        // Each row reads viewer, owner, expected skin, expected character. The last row looks at
        // the owner's own copy, which must be painted like the remote ones.
        foreach (var (viewer, owner, skin, name) in new[] { (b, a, 2, Ranger), (late, a, 2, Ranger), (a, b, 1, "_Terrorist_Raider"), (late, b, 1, "_Terrorist_Raider"), (a, a, 2, Ranger) })
        {
            var d = CopyOf(viewer, owner);
            Assert.Equal(name, d.GetComponent<TeamCharacter>()!.CharacterName);
            Assert.Equal(skin, d.skinId);
            Assert.Same(d.textureIconBone[0].costumePlayer[skin], Shirt(d));
            // The second set is checked too, since a skin that repaints only the first would
            // otherwise pass.
            Assert.Same(d.textureIconBone[1].costumePlayer[skin], d.textureIconBone[1].bonesPlayer[0].Material!.MainTexture);
        }
        Assert.Empty(s.UnexpectedErrors());
    }

    [Fact]
    public void ASkinCallFromAnotherThanTheOwnerIsRefused()
    {
        using var s = new Scenario();
        var p = s.Match("Royale", GameModes.TDM, 2);
        var (a, b) = (p[0], p[1]);
        a.Click("JoinTeam1Button");
        b.Click("JoinTeam2Button");
        s.StepUntil(() => a.FindAll<m_CharacterData>().Length == 2 && b.FindAll<m_CharacterData>().Length == 2, "both characters on both clients");
        s.StepSeconds(0.5f);
        var onB = CopyOf(b, a);
        // Client b makes the call on its copy of a's character, so the call reaches a from a
        // player who does not own that character. The value 2 differs from the skin 0 worn so far,
        // which makes an accepted call visible.
        b.Do(() => onB.GetComponent<NetView>()!.Rpc(nameof(m_CharacterData.RPCSkin), CallTarget.Others, 2));
        s.StepSeconds(0.5f);
        Assert.Equal(0, CopyOf(a, a).skinId);
        // The refusal is also logged on the receiving client, which shows that the call arrived
        // and was turned down, not lost on the way.
        Assert.Contains(a.WarningLines, l => l.Contains("RPCSkin"));
    }

    [Fact]
    public void TheThreeMaterialLayoutPutsEachSetOnItsSlots()
    {
        var world = new World();
        using var _ = world.Enter();
        var root = new GameObject(world, "Character");
        var data = root.AddComponent<m_CharacterData>();
        data.isThreeMatMesh = true;
        var owners = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var r = new GameObject(world, "R" + i);
            r.Transform.SetParent(root.Transform, false);
            var renderer = MeshRenderer.Create(r, PrimitiveType.Cube, new Material("slot0"));
            // Every renderer gets three materials of its own, so a texture painted on a wrong slot
            // or renderer cannot show up anywhere else.
            renderer.Materials = [new Material("slot0"), new Material("slot1"), new Material("slot2")];
            owners.Add(renderer);
        }
        // Each texture carries its set and skin in its name, so a failure tells which set ended up
        // in the slot. Only set 0 lists renderers: in this layout the other sets supply textures
        // for the same four.
        var sets = Enumerable.Range(0, 3).Select(n => new r_Texture
        {
            costumePlayer = [Texture2D.Solid(Color.White, $"set{n} skin0"), Texture2D.Solid(Color.White, $"set{n} skin1")],
            bonesPlayer = n == 0 ? owners : [],
        }).ToList();
        data.textureIconBone = sets;
        data.Paint(1);
        // set 0: R0 slot 0, R1 slot 2, R2 slot 1, R3 slot 1; set 1: R0 1, R1 0, R2 0, R3 0; set 2: R0 2, R1 1, R2 2, R3 2.
        int[][] expected = [[0, 1, 2], [1, 2, 0], [1, 0, 2], [1, 0, 2]];
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 3; k++)
                Assert.Equal($"set{expected[i][k]} skin1", owners[i].GetMaterial(k)!.MainTexture!.Name);
    }

    [Fact]
    public void TheSpecialForceWearsTheThreeMaterialOutfitAndEachSkinRepaintsAllOfIt()
    {
        using var world = new World(new WorldOptions { Name = "three materials", LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var body = world.Instantiate(world.Resources.Load($"{CharacterTemplates.Team1Folder}/{Swat}")!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var data = body.GetComponent<m_CharacterData>()!;
        Assert.True(data.isThreeMatMesh);
        Assert.Equal(3, data.textureIconBone.Count);
        var pieces = data.textureIconBone[0].bonesPlayer;
        // The order of the pieces counts as much as their bones, because the painting picks the
        // row of its slot table by the position of a piece in this list.
        Assert.Equal(ThreeMaterialOutfit.PieceBones, pieces.Select(p => p.Transform.Parent!.Name));
        // Each piece needs as many submeshes as materials, or a painted slot would have nothing to
        // draw.
        Assert.All(pieces, p => Assert.Equal((3, 3), (p.Mesh!.SubMeshCount, p.MaterialCount)));
        // The thigh is not one of the listed pieces. It is picked to show that a skin also reaches
        // body parts outside them.
        var thigh = body.Transform.FindDeep(HumanoidBuilder.ThighL + "_mesh")!.GameObject.GetComponent<MeshRenderer>()!;

        // Runs from the last skin down to 0, so skin 0 is checked after others have been painted
        // over it and not merely as the look the body started with.
        for (int skin = CharacterSkins.SkinsPerCharacter - 1; skin >= 0; skin--)
        {
            // Called as a plain method with a default last argument, so the painting is tested
            // without any network delivery.
            data.RPCSkin(skin, default);
            for (int i = 0; i < 4; i++)
                for (int k = 0; k < 3; k++)
                {
                    // Uses the game's own table here, while the previous test spells the layout
                    // out. This loop therefore checks that outfit and table agree: the material
                    // name gives the set a slot was made for, the texture gives the set painted on
                    // it.
                    int set = m_CharacterData.ThreeMaterialSets[i, k];
                    var slot = pieces[i].GetMaterial(k)!;
                    Assert.Equal(ThreeMaterialOutfit.SetMaterials[set], slot.Name);
                    Assert.Same(data.textureIconBone[set].costumePlayer[skin], slot.MainTexture);
                }
            // The trousers below the hips share the uniform's material, so the skin reaches them too.
            Assert.Same(data.textureIconBone[1].costumePlayer[skin], thigh.Material!.MainTexture);
        }
        // No two skins look alike on any set.
        foreach (var set in data.textureIconBone)
            Assert.Equal(set.costumePlayer.Count, set.costumePlayer.Distinct().Count());

        // The ragdoll's pieces keep all three slots, and so the skin.
        data.RPCSkin(2, default);
        var go = world.Instantiate(world.Resources.Load(Skarnvold.Game.Content.Ragdolls.RagdollTemplates.HumanoidPath)!, body.Transform.Position, body.Transform.Rotation);
        go.GetComponent<Skarnvold.Game.Content.Ragdolls.RagdollBody>()!.Take(body.Transform, System.Numerics.Vector3.Zero);
        foreach (var piece in pieces)
        {
            // Pieces are matched by object name, so the ragdoll must keep the names used on the
            // body.
            var copy = go.Transform.FindDeep(piece.GameObject.Name)!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Same(piece.Mesh, copy.Mesh);
            Assert.Equal(piece.Materials, copy.Materials);
        }
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void TheRagdollWearsTheSkinOfTheBodyItReplaces()
    {
        using var world = new World(new WorldOptions { Name = "ragdoll skin", LogToConsole = false });
        using var scope = world.Enter();
        GameSetup.Configure(world);
        var body = world.Instantiate(world.Resources.Load($"{CharacterTemplates.Team1Folder}/{Ranger}")!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var data = body.GetComponent<m_CharacterData>()!;
        data.RPCSkin(2, default);
        // The ragdoll is created after the skin is painted, and Take then copies the look from the
        // body it is given.
        var go = world.Instantiate(world.Resources.Load(Skarnvold.Game.Content.Ragdolls.RagdollTemplates.HumanoidPath)!, body.Transform.Position, body.Transform.Rotation);
        go.GetComponent<Skarnvold.Game.Content.Ragdolls.RagdollBody>()!.Take(body.Transform, System.Numerics.Vector3.Zero);
        var shirts = go.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Material?.Name == CharacterSkins.ShirtMaterial).ToList();
        // Needed before the next check, which would pass on an empty list if no shirt material
        // were found.
        Assert.NotEmpty(shirts);
        Assert.All(shirts, r => Assert.Same(data.textureIconBone[0].costumePlayer[2], r.Material!.MainTexture));
        Assert.Empty(world.Log.Errors);
    }
}
