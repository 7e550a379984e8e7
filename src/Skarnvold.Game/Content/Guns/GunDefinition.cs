using System.Numerics;
using System.Text.Json.Serialization;
using Skarnvold.Engine;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Content.Guns;

/// <summary>
/// One row of the gun table: a weapon code's name, kind and every number the firearm reads. The
/// records mirror the firearm's settings records field by field, so a gun template copies them
/// straight across; unset numbers keep the firearm's own defaults.
/// </summary>
public sealed record GunDefinition
{
    /// <summary>"[WEP01]" .. "[WEP18]".</summary>
    public required string Code { get; init; }
    /// <summary>The gun's identity on the HUD and on the wire; also its template, third-person twin and icon name.</summary>
    public required string weaponName { get; init; }
    public required gunType Type { get; init; }
    /// <summary>The rank that lets the gun into the loadout.</summary>
    public int UnlockRank { get; init; } = 1;
    /// <summary>Which synthesised shot and reload the gun plays.</summary>
    public GunSoundKind Sound { get; init; } = GunSoundKind.Rifle;
    /// <summary>Fires on the press itself and never auto-fires on sight.</summary>
    public bool singleFire { get; init; }
    /// <summary>Kicks the camera on each shot.</summary>
    public bool Recoil { get; init; }
    /// <summary>Shows the scope overlay when aimed and uses the three-part sniper reload.</summary>
    public bool Scope { get; init; }
    public GunShape Shape { get; init; } = new();
    public AimNumbers Aim { get; init; } = new();
    public MachineGunNumbers machineGun { get; init; } = new();
    public ShotGunNumbers ShotGun { get; init; } = new();
    public GrenadeLauncherNumbers grenadeLauncher { get; init; } = new();
    public KnifeNumbers knife { get; init; } = new();
    public CameraRecoilNumbers CameraRecoil { get; init; } = new();

    /// <summary>Slot in the rack: code number - 1.</summary>
    [JsonIgnore]
    public int Slot => int.Parse(Code.AsSpan(4, 2), System.Globalization.CultureInfo.InvariantCulture) - 1;
}

/// <summary>How the first-person and third-person models of a gun are proportioned and coloured.</summary>
public sealed record GunShape
{
    /// <summary>"#RRGGBB".</summary>
    public string Metal { get; init; } = "#2A2C30";
    /// <summary>"#RRGGBB".</summary>
    public string Furniture { get; init; } = "#5A4230";
    public float BarrelLength { get; init; } = 0.45f;
    /// <summary>Overall size of the model (a pistol is small, a machine gun large).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>The gun's local position at the hip, under the weapon camera.</summary>
    public float[] HipPosition { get; init; } = [0.2f, -0.2f, 0.42f];

    [JsonIgnore] public Vector3 Hip => Vec(HipPosition);
    [JsonIgnore] public Color MetalColor => GunColors.Parse(Metal);
    [JsonIgnore] public Color FurnitureColor => GunColors.Parse(Furniture);

    internal static Vector3 Vec(float[] v) => v.Length == 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
}

/// <summary>Aim settings.</summary>
public sealed record AimNumbers
{
    /// <summary>The gun's local position when aimed.</summary>
    public float[] aimPosition { get; init; } = [0f, 0f, 0f];
    /// <summary>Divisor of the aim transition.</summary>
    public float smoothTime { get; init; } = 5f;
    /// <summary>Field of view when aimed.</summary>
    public int toFov { get; init; } = 45;
    public float aimBobbingAmount { get; init; }
    public bool playAnimation { get; init; }

    [JsonIgnore] public Vector3 AimPosition => GunShape.Vec(aimPosition);
}

/// <summary>Bullet-gun settings; the error angles count for every kind.</summary>
public sealed record MachineGunNumbers
{
    /// <summary>Seconds between rounds.</summary>
    public float fireRate { get; init; } = 0.05f;
    public int bulletsPerClip { get; init; } = 40;
    /// <summary>Reserve, in rounds.</summary>
    public int clips { get; init; } = 15;
    public float reloadTime { get; init; } = 1f;
    /// <summary>Degrees of spread from the hip.</summary>
    public float NoAimErrorAngle { get; init; } = 3f;
    /// <summary>Degrees of spread when aimed.</summary>
    public float AimErrorAngle { get; init; }
}

/// <summary>Shotgun settings: one round fires <see cref="fractions"/> pellets.</summary>
public sealed record ShotGunNumbers
{
    public int fractions { get; init; } = 5;
    public float errorAngle { get; init; } = 3f;
    public float fireRate { get; init; } = 1f;
    public float reloadTime { get; init; } = 2f;
    public int bulletsPerClip { get; init; } = 40;
    public int clips { get; init; } = 15;
}

/// <summary>Grenade settings: the launcher only counts grenades.</summary>
public sealed record GrenadeLauncherNumbers
{
    /// <summary>Metres per second at the muzzle.</summary>
    public int initialSpeed { get; init; } = 20;
    public float shotDelay { get; init; }
    public float waitBeforeReload { get; init; } = 0.5f;
    /// <summary>Also the least time between two grenades.</summary>
    public float reloadTime { get; init; } = 0.5f;
    public int ammoCount { get; init; } = 1;
}

public sealed record KnifeNumbers
{
    public float fireRate { get; init; } = 0.5f;
    public float delayTime { get; init; }
}

public sealed record CameraRecoilNumbers
{
    /// <summary>Degrees added to the look pitch per shot.</summary>
    public float recoilPower { get; init; } = 0.5f;
    public float shakeAmount { get; init; } = 6f;
    public int smooth { get; init; } = 3;
}

internal static class GunColors
{
    public static Color Parse(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' || !int.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out int v))
            throw new FormatException($"colour \"{hex}\" is not #RRGGBB");
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }
}
