using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Tests.Weapons;

/// <summary>Counts the take-in and take-out messages a gun object receives.</summary>
internal sealed class TakeProbe : Component
{
    public int TakeIns, TakeOuts;
    public void selectWeapon() => TakeIns++;
    public void deselectWeapon() => TakeOuts++;
}

/// <summary>A Gun Game controller that only tells the rack the current gun.</summary>
internal sealed class FakeGunGame : IGunGameController
{
    public string Current = "[WEP01]";
    public string GetCurrentGunFromArray() => Current;
    public bool m_Changing { get; set; }
}

/// <summary>
/// A quiet world with a match manager (its frame work switched off), a loadout and a player whose
/// rack carries the eighteen guns of the gun table. Stepped at 60 frames per second with scripted keys.
/// </summary>
internal sealed class RackRig : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly World.Scope _scope;

    public RackRig(string allowed = "", IEnumerable<string>? loadout = null, string? mode = GameModes.TDM, int guns = 18,
        Action<WeaponManager>? configure = null, Action<GameObject>? gun = null, bool tableGuns = false, bool remote = false)
    {
        World = new World(new WorldOptions { Name = "rack", LogToConsole = false, Seed = 1 });
        _scope = World.Enter();
        Gui = World.GetOrAddSystem<GuiSystem>();

        var network = new GameObject(World, "Network") { Tag = "Network" };
        Menu = network.AddComponent<RoomMultiplayerMenu>();
        Menu.Enabled = false;
        Menu.gameMode = mode;
        RoomMultiplayerMenu.AllowedWeapons = allowed;

        var helper = r_PlayerWeaponHelper.Ensure();
        // Let the holder read the fresh profile first, then carry exactly the test's guns.
        World.Step(Frame);
        foreach (var code in LoadoutCodes.All) World.Store.DeleteKey(ProfileKeys.WeaponSelected(code));
        helper.m_PlayerSelectedGuns.Clear();
        helper.m_PlayerSelectedGuns.AddRange(loadout ?? ["[WEP01]"]);

        if (tableGuns) GunContent.Register(World);
        var template = World.Resources.RegisterTemplate("Test/RackPlayer", root =>
        {
            // A view with no client behind it is someone else's copy.
            if (remote) root.AddComponent<Skarnvold.Net.NetView>();
            if (tableGuns)
            {
                var built = GunTemplates.BuildRack(root.Transform);
                foreach (var w in built.allWeapons) w.GameObject.AddComponent<TakeProbe>();
                configure?.Invoke(built);
                return;
            }
            var rack = new GameObject(World, "WeaponManager");
            rack.Transform.SetParent(root.Transform, false);
            rack.AddComponent<AudioSource>().PlayOnAwake = false;
            var manager = rack.AddComponent<WeaponManager>();
            manager.takeInAudio = new AudioClip("TakeIn", new float[441], 44100);
            foreach (var g in GunTable.All.Take(guns))
            {
                var go = new GameObject(World, g.weaponName);
                go.Transform.SetParent(rack.Transform, false);
                var script = go.AddComponent<WeaponScript>();
                script.weaponName = g.weaponName;
                go.AddComponent<TakeProbe>();
                gun?.Invoke(go);
                manager.allWeapons.Add(script);
            }
            configure?.Invoke(manager);
        });
        Player = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Manager = Player.GetComponentInChildren<WeaponManager>()!;
    }

    public World World { get; }
    public GuiSystem Gui { get; }
    public RoomMultiplayerMenu Menu { get; }
    public GameObject Player { get; }
    public WeaponManager Manager { get; }
    public IEnumerable<string> Errors => World.Log.Errors.Select(l => l.Text);

    /// <summary>The slots whose gun object is active.</summary>
    public int[] ActiveSlots => Enumerable.Range(0, Manager.allWeapons.Count).Where(i => Manager.allWeapons[i].GameObject.ActiveSelf).ToArray();

    public TakeProbe Probe(int slot) => Manager.allWeapons[slot].GetComponent<TakeProbe>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(KeyCode key) => Hold(key, 1);

    /// <summary>Holds a key for some frames, then releases it.</summary>
    public void Hold(KeyCode key, int frames)
    {
        World.Input.SetKey(key, true);
        Step(frames);
        World.Input.SetKey(key, false);
    }

    /// <summary>Turns the wheel for one frame (positive: up).</summary>
    public void Scroll(float notches)
    {
        World.Input.AddScroll(notches);
        Step();
    }

    /// <summary>Lines of the refusal message drawn in the last frame's repaint pass.</summary>
    public int MessagesDrawn => Gui.LastRepaint?.Items.Count(i => i.Text == WeaponManager.DisabledMessage) ?? 0;

    /// <summary>Steps until no switch runs (at most two seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 120 && !Manager.canSwitch; i++) Step();
        Assert.True(Manager.canSwitch, "the switch never ended");
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}
