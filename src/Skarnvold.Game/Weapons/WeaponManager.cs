using System.Collections;
using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// The local player's gun rack: an object in the player's hierarchy whose children are the
/// first-person guns, one per weapon code in code order (slot n holds "[WEP" + (n + 1) + "]").
/// Exactly one gun is active. Switches come from the number keys, the scroll wheel and the M/N
/// cycle keys, from the Gun Game controller and from a change of the room's allowed weapons;
/// every switch takes the old gun out, waits <see cref="SwitchTime"/>, then takes the new one in.
/// </summary>
/// <remarks>
/// Scrolling up past the last selectable gun wraps to slot 0 with no test, the same as key 1:
/// the default gun is always reachable, so holding M cycles through the whole rack.
/// </remarks>
public sealed class WeaponManager : Component, Player.IWeaponSelection
{
    public const string DisabledMessage = "This Weapon Is Disabled In This Room !!!";
    public const string ScrollAxis = "Mouse ScrollWheel";
    public const int SlotCount = 18;
    /// <summary>GUI passes' worth of life of the refusal message, lowered by 0.1 a pass (400 passes).</summary>
    public const float MessageLife = 40f;
    private static readonly Color MessageColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public float SwitchTime = 0.5f;
    public WeaponScript? SelectedWeapon;
    public int index;
    public AudioClip? takeInAudio;
    public List<WeaponScript> allWeapons = new();
    public float shownowepinroom;
    public int changewep = -1;
    public int index2;
    public WeaponScript[] availableWeapons = [];
    public bool canSwitch;
    private readonly HashSet<int> _picked = new(), _thrown = new();

    GameObject? Player.IWeaponSelection.SelectedWeapon => SelectedWeapon ? SelectedWeapon!.GameObject : null;

    /// <summary>The stored auto-fire setting, shared with every gun.</summary>
    public bool autoFire
    {
        get => World.Store.GetString(ProfileKeys.Autofire, "False") == "True";
        set => World.Store.SetString(ProfileKeys.Autofire, value ? "True" : "False");
    }

    /// <summary>The weapon code of a slot (0 → "[WEP01]").</summary>
    public static string CodeOf(int slot) => WeaponCodes.Code(slot + 1);

    /// <summary>The slot of one of the rack's codes (exact match), or -1.</summary>
    public static int SlotOf(string? code)
    {
        for (int s = 0; s < SlotCount; s++)
            if (code == CodeOf(s)) return s;
        return -1;
    }

    private static RoomMultiplayerMenu? Menu => RoomMultiplayerMenu.instance;

    private Skarnvold.Net.NetView? _view;

    /// <summary>
    /// Whether this rack belongs to the local player. Other players' copies carry a rack too, but
    /// it must not answer this client's keys, wheel or Gun Game changes.
    /// </summary>
    public bool IsLocal => _view is null || !_view || _view.IsMine;
    private AudioSource? Source => GetComponent<AudioSource>();

    protected override void Awake()
    {
        _view = Transform.Root.GameObject.GetComponent<Skarnvold.Net.NetView>();
        var children = Transform.Children.ToList();
        foreach (var c in children) c.GameObject.SetActive(true);
        availableWeapons = GetComponentsInChildren<WeaponScript>(true).ToArray();
        foreach (var c in children) c.GameObject.SetActive(false);
        foreach (var w in allWeapons)
            if (w) w.GameObject.SetActive(false);

        if (allWeapons.Count == 0) Log.Error($"weapon manager on '{GameObject.Name}' has no guns");
        else if (allWeapons.Count != SlotCount) Log.Error($"weapon manager on '{GameObject.Name}' holds {allWeapons.Count} guns, not {SlotCount}; missing slots cannot be taken");
        if (Gun(index) is { } first) TakeFirstWeapon(first);
        else Log.Error($"weapon manager on '{GameObject.Name}' has no gun in slot {index}");

        bool auto = autoFire;
        foreach (var w in availableWeapons) w.autoFire = auto;
        if (IsLocal && Menu is { } menu) menu.playerWeaponManager = this;
    }

    protected override void Start()
    {
        // A network copy learns its owner after creation: claim the manager's slot again once known.
        if (IsLocal && Menu is { } menu) menu.playerWeaponManager = this;
        // Another player's copy shows third-person guns; a first-person gun left out here would
        // answer this client's trigger and fire from the copy.
        if (!IsLocal)
            foreach (var child in Transform.Children) child.GameObject.SetActive(false);
        if (IsLocal && GameModes.Rules(Menu?.gameMode).GunProgression)
        {
            if (GunGame.controller is { } gg) ChangeWepGunGame(gg.GetCurrentGunFromArray());
            else Log.Error("Gun Game without a Gun Game controller: the rack keeps its first gun");
        }
        // A player who respawns during a wave takes the wave's gun again, as a player joining then does.
        else if (IsLocal && GameModes.Rules(Menu?.gameMode).WaveDirector && RoomMultiplayerMenu.AllowedWeapons.Length > 0)
            ChangeWep();
    }

    protected override void OnDestroy()
    {
        if (Menu is { } menu && ReferenceEquals(menu.playerWeaponManager, this)) menu.playerWeaponManager = null;
    }

    /// <summary>Takes a gun in at once, without the switch pause.</summary>
    public void TakeFirstWeapon(WeaponScript nextWeapon)
    {
        PlayTakeIn();
        nextWeapon.GameObject.SetActive(true);
        nextWeapon.GameObject.SendMessage("selectWeapon");
        canSwitch = true;
    }

    /// <summary>
    /// The switch: take the current gun out, wait <see cref="SwitchTime"/>, hide it and take the
    /// next one in. Runs even while another switch runs; each routine swaps its own pair of guns.
    /// </summary>
    public Routine SwitchWeapons(WeaponScript currentWeapon, WeaponScript nextWeapon) => StartCoroutine(SwitchRoutine(currentWeapon, nextWeapon));

    private IEnumerator SwitchRoutine(WeaponScript currentWeapon, WeaponScript nextWeapon)
    {
        canSwitch = false;
        // The ammunition line follows the incoming gun from now on; its name and icon go with it.
        if (IsLocal && nextWeapon && !string.IsNullOrEmpty(nextWeapon.weaponName))
            r_GameUIController.instance?.SetWeaponSelection(nextWeapon.weaponName);
        if (currentWeapon && currentWeapon.GameObject.ActiveInHierarchy) currentWeapon.GameObject.SendMessage("deselectWeapon");
        yield return new WaitForSeconds(SwitchTime);
        PlayTakeIn();
        if (currentWeapon) currentWeapon.GameObject.SetActive(false);
        if (nextWeapon)
        {
            nextWeapon.GameObject.SetActive(true);
            nextWeapon.GameObject.SendMessage("selectWeapon");
        }
        canSwitch = true;
    }

    /// <summary>Forced switch to the gun of a Gun Game code; clears the controller's pending change.</summary>
    public void ChangeWepGunGame(string code)
    {
        ForcedChange(code);
        if (GunGame.controller is { } gg) gg.m_Changing = false;
    }

    /// <summary>Forced switch to the first gun of the room's allowed weapons.</summary>
    public void ChangeWep()
    {
        var pieces = SplitFirstWeapon(RoomMultiplayerMenu.AllowedWeapons);
        ForcedChange(pieces.Count > 0 ? pieces[0] : "", logRound: true);
    }

    /// <summary>The non-empty pieces of a text between commas, in order.</summary>
    public static List<string> SplitFirstWeapon(string? text)
        => (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    private void ForcedChange(string code, bool logRound = false)
    {
        changewep = -1;
        index2 = index;
        if (logRound) Log.Info("ROUND WEP (" + code + ")");
        int slot = SlotOf(code);
        // No canSwitch, loadout or room test: the match decides this gun.
        if (slot >= 0) SwitchTo(slot);
        if (Menu is { } menu) menu.ChangeWeaponAutomatically = false;
    }

    protected override void Update()
    {
        if (!IsLocal) return;
        if (Input.GetKeyDown(KeyCode.O))
        {
            bool auto = !autoFire;
            autoFire = auto;
            foreach (var w in availableWeapons) if (w) w.autoFire = auto;
        }
        if (Time.TimeScale < 0.01f) return;
        if (Menu is { ChangeWeaponAutomatically: true }) ChangeWep();
        if (Gun(index) is { } selected) SelectedWeapon = selected;
        if (allWeapons.Count < 2 || GameModes.Rules(Menu?.gameMode).GunProgression) return;

        DirectRequests();
        changewep = -1;
        ScrollSearch();
    }

    private void DirectRequests()
    {
        // Slot 0 is the gun every loadout keeps: no room or loadout test, no message.
        if (canSwitch && (Input.GetKeyDown(KeyCode.Alpha1) || changewep == 0) && index != 0 && !_thrown.Contains(0)) SwitchTo(0);
        for (int s = 1; s <= 9; s++)
        {
            if (!canSwitch) return;
            bool asked = changewep == s || (s <= 8 && Input.GetKeyDown(KeyCode.Alpha1 + s));
            if (asked) Request(s, loadoutTest: true);
        }
        for (int s = 10; s < SlotCount; s++)
        {
            if (!canSwitch) return;
            bool asked = changewep == s || (s == SlotCount - 1 && Input.GetKeyDown(KeyCode.Alpha0));
            if (asked) Request(s, loadoutTest: false);
        }
    }

    private void Request(int slot, bool loadoutTest)
    {
        string code = CodeOf(slot);
        if (IsAllowed(code) && (!loadoutTest || ToHand(slot)) && !_thrown.Contains(slot))
        {
            if (index != slot) SwitchTo(slot);
        }
        else shownowepinroom = MessageLife;
    }

    private void ScrollSearch()
    {
        float scroll = Input.GetAxis(ScrollAxis);
        if (scroll > 0f || Input.GetKey(KeyCode.M))
        {
            index2 = index;
            for (int k = 0; k < SlotCount - 1; k++)
            {
                if (index2 != k) continue;
                if (Selectable(k + 1)) changewep = k + 1;
                else index2 = k + 1;
            }
            // Nothing selectable above: wrap to the default gun, which key 1 also reaches untested.
            if (index2 == SlotCount - 1 && changewep == -1 && index != 0) changewep = 0;
        }
        if (scroll < 0f || Input.GetKey(KeyCode.N))
        {
            index2 = index;
            for (int k = SlotCount - 1; k >= 1; k--)
            {
                if (index2 != k) continue;
                if (Selectable(k - 1)) changewep = k - 1;
                else index2 = k - 1;
            }
            if (index2 == 0)
            {
                if (IsAllowed(CodeOf(SlotCount - 1)) && changewep == -1) changewep = SlotCount - 1;
                else index2 = SlotCount - 1;
            }
        }
    }

    private bool Selectable(int slot)
    {
        string code = CodeOf(slot);
        return IsAllowed(code) && changewep == -1 && ToHand(slot);
    }

    /// <summary>Whether the player carries a slot's gun: in the loadout or picked up, and not thrown away.</summary>
    private bool ToHand(int slot) => !_thrown.Contains(slot) && (_picked.Contains(slot) || InLoadout(CodeOf(slot)));

    /// <summary>
    /// Whether the player carries this gun: the one in hand, the default gun, or one the loadout
    /// and the room allow, unless thrown away; picked-up guns count too.
    /// </summary>
    public bool Carries(WeaponScript? gun)
    {
        int slot = gun is null ? -1 : allWeapons.IndexOf(gun);
        if (slot < 0) return false;
        if (ReferenceEquals(gun, SelectedWeapon) && SelectedWeapon) return true;
        if (_thrown.Contains(slot)) return false;
        if (_picked.Contains(slot) || slot == 0) return true;
        return IsAllowed(CodeOf(slot)) && InLoadout(CodeOf(slot));
    }

    /// <summary>
    /// Takes a picked-up gun in hand. Each gun keeps its code's slot, so replacing marks the gun
    /// in hand as thrown away (no key reaches it until it is picked again) instead of overwriting its slot.
    /// </summary>
    public void TakePickedGun(WeaponScript gun, bool replace)
    {
        int slot = allWeapons.IndexOf(gun);
        if (slot < 0)
        {
            Log.Error($"weapon manager on '{GameObject.Name}' has no slot for the picked gun '{gun.weaponName}'");
            return;
        }
        var current = Gun(index);
        if (replace && index != slot)
        {
            _thrown.Add(index);
            _picked.Remove(index);
        }
        _picked.Add(slot);
        _thrown.Remove(slot);
        if (index == slot) return;
        index = slot;
        SelectedWeapon = gun;
        SwitchWeapons(current!, gun);
    }

    private static bool IsAllowed(string code) => RoomMultiplayerMenu.AllowedWeapons.Contains(code, StringComparison.Ordinal);

    private static bool InLoadout(string code) => r_PlayerWeaponHelper.instance is { } h && h && h.ContainsGun(code);

    private void SwitchTo(int slot)
    {
        var current = Gun(index);
        var next = Gun(slot);
        if (next is null)
        {
            Log.Error($"weapon manager has no gun in slot {slot} ({CodeOf(slot)})");
            return;
        }
        // index first: SelectedWeapon names the incoming gun during the pause.
        index = slot;
        SelectedWeapon = next;
        SwitchWeapons(current!, next);
    }

    private WeaponScript? Gun(int slot) => slot >= 0 && slot < allWeapons.Count && allWeapons[slot] ? allWeapons[slot] : null;

    private void PlayTakeIn()
    {
        if (Source is not { } source) return;
        source.Clip = takeInAudio;
        if (takeInAudio is not null) source.Play();
    }

    protected override void OnGUI()
    {
        if (shownowepinroom <= 0f || !IsLocal) return;
        shownowepinroom -= 0.1f;
        int w = Screen.Width;
        var box = GUI.Skin!.Box;
        int oldSize = box.FontSize;
        var oldColor = GUI.Color;
        GUI.Color = MessageColor;
        box.FontSize = 38;
        GUI.Box(new Rect(w / 2 - w * 0.5f, 150f, w, 50f), DisabledMessage);
        box.FontSize = oldSize;
        GUI.Color = oldColor;
    }
}
