using System.Numerics;
using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons.Pickups;

/// <summary>
/// On the local player's root: world guns in reach refill a carried gun's reserve at once, or are
/// offered with a prompt and taken with F into the rack. Also keeps the short list of what was
/// picked. Acts on this client's rack only; nothing goes over the network.
/// </summary>
public sealed class WeaponPickUp : Component
{
    public const KeyCode ActionKey = KeyCode.F;
    public const float PromptOpacity = 0.9f;
    public const float MessageOpacity = 0.6f;

    public GUISkin? guiStyle;
    public PickUpStyle pickUpStyle = PickUpStyle.Replace;
    public int pickAmmoMultiply = 1;
    public int reserveAmmoLimit = 3;
    public float throwForce = 500f;
    public Transform? spawnObject;
    public WeaponManager? weapManager;
    public int actionsToDisplay = 5;
    public float messageTimeOut = 5f;
    public List<ObjectTemplate> weapons = new();
    public List<WeaponScript> playerWeapons = new();
    public List<string> actionsList = new();
    public List<float> timer = new();
    public string? weapName;
    public ObjectTemplate? weaponToThrow;
    public WeaponScript? newWeapon;
    public GameObject? WeaponToPick;
    public float color;
    public string? text;

    protected override void Start()
    {
        if (weapManager is null || !weapManager)
        {
            Log.Error($"weapon pick-up on '{GameObject.Name}' has no gun rack; world guns are ignored");
            Enabled = false;
            return;
        }
        // Another player's copy: its world guns are that player's business on their own client.
        if (!weapManager.IsLocal)
        {
            Enabled = false;
            return;
        }
        playerWeapons = weapManager.availableWeapons.ToList();
    }

    /// <summary>A world gun came in reach: refill the carried gun of its name, or offer it.</summary>
    public void AssignWeapon(GameObject weapon)
    {
        WeaponToPick = weapon;
        newWeapon = playerWeapons.LastOrDefault(w => w && w.weaponName == weapon.Name);
        var inHand = weapManager ? weapManager!.SelectedWeapon : null;
        weaponToThrow = inHand is null ? null : weapons.LastOrDefault(t => t.Name == inHand.weaponName);
        if (newWeapon is null || !Carries(newWeapon)) return;
        if (!Refill(newWeapon)) return;
        Destroy(weapon);
        WeaponToPick = null;
        AddMessage("Picked ammo for | " + newWeapon.weaponName);
    }

    /// <summary>Adds one pickup's worth to a gun's reserve unless the reserve is at its limit.</summary>
    public bool Refill(WeaponScript gun)
    {
        switch (gun.GunType)
        {
            case gunType.MACHINE_GUN:
            {
                var mg = gun.machineGun;
                if (mg.clips >= reserveAmmoLimit * mg.bulletsPerClip) return false;
                mg.clips += mg.bulletsPerClip * pickAmmoMultiply;
                return true;
            }
            case gunType.GRENADE_LAUNCHER:
            {
                var gl = gun.grenadeLauncher;
                if (gl.ammoCount >= reserveAmmoLimit) return false;
                gl.ammoCount += pickAmmoMultiply;
                return true;
            }
            case gunType.SHOTGUN:
            {
                var sg = gun.ShotGun;
                if (sg.clips >= sg.bulletsPerClip * reserveAmmoLimit) return false;
                sg.clips += sg.bulletsPerClip * pickAmmoMultiply;
                return true;
            }
            default:
                return false;
        }
    }

    private bool Carries(WeaponScript gun) => weapManager && weapManager!.Carries(gun);

    protected override void Update()
    {
        if (WeaponToPick is not null && !WeaponToPick) WeaponToPick = null;
        if (WeaponToPick is not null && newWeapon is not null && Input.GetKeyDown(ActionKey) && !Carries(newWeapon))
            Take(WeaponToPick, newWeapon);
        AgeMessages(Time.DeltaTime);
    }

    private void Take(GameObject worldGun, WeaponScript gun)
    {
        var rack = weapManager!;
        if (pickUpStyle == PickUpStyle.Replace)
        {
            // Without a world-gun template of the gun in hand nothing is thrown; the exchange still happens.
            if (weaponToThrow is not null && spawnObject is not null) Throw(weaponToThrow, spawnObject);
            rack.TakePickedGun(gun, replace: true);
        }
        else rack.TakePickedGun(gun, replace: false);
        Destroy(worldGun);
        WeaponToPick = null;
        AddMessage("Picked | " + gun.weaponName);
    }

    private void Throw(ObjectTemplate template, Transform from)
    {
        var thrown = Instantiate(template, from.Position, from.Rotation, template.Name);
        if (thrown.GetComponent<Rigidbody>() is { } body)
            body.AddForce(-Vector3.Normalize(from.Up) * throwForce);
    }

    public void AddMessage(string message)
    {
        actionsList.Add(message);
        timer.Add(messageTimeOut);
    }

    /// <summary>Lowers every message's life; drops the expired ones, then the oldest beyond the display count.</summary>
    public void AgeMessages(float dt)
    {
        for (int i = timer.Count - 1; i >= 0; i--)
        {
            timer[i] -= dt;
            if (timer[i] >= 0f) continue;
            timer.RemoveAt(i);
            actionsList.RemoveAt(i);
        }
        if (actionsList.Count > actionsToDisplay)
        {
            actionsList.RemoveAt(0);
            timer.RemoveAt(0);
        }
    }

    /// <summary>Moves the prompt's opacity toward 0.9 while a gun is in reach, toward 0 otherwise.</summary>
    public void FadePrompt(float dt)
    {
        bool inReach = WeaponToPick is not null && WeaponToPick;
        if (inReach) weapName = WeaponToPick!.Name;
        float target = inReach ? PromptOpacity : 0f;
        color += (target - color) * Math.Clamp(dt * 10f, 0f, 1f);
    }

    /// <summary>The prompt's box for a text of <paramref name="length"/> characters on a screen of the given size.</summary>
    public static Rect PromptRect(int length, int screenWidth, int screenHeight)
        => new(screenWidth / 2 - 10 * length / 2, screenHeight - 205, 10 * length, 45);

    // The prompt is drawn in every GUI pass; its text is made again only for another weapon.
    private string? _promptFor, _prompt;

    protected override void OnGUI()
    {
        if (guiStyle is not null) GUI.Skin = guiStyle;
        FadePrompt(Time.DeltaTime);
        var old = GUI.Color;
        GUI.Color = new Color(1f, 1f, 1f, color);
        if (weapManager && (newWeapon is null || !Carries(newWeapon)))
        {
            if (_prompt is null || _promptFor != weapName)
            {
                _promptFor = weapName;
                _prompt = "Press " + ActionKey + " to pick  |  " + weapName;
            }
            text = _prompt;
            // Nothing to read while fully faded out.
            if (color > 0.001f) GUI.Box(PromptRect(text.Length, Screen.Width, Screen.Height), text);
        }
        GUI.Color = new Color(1f, 1f, 1f, MessageOpacity);
        float top = Screen.Height - 33 * actionsList.Count - 10;
        for (int i = 0; i < actionsList.Count; i++)
            GUI.Box(new Rect(10, top + 33 * i, 300, 30), actionsList[i]);
        GUI.Color = old;
    }
}
