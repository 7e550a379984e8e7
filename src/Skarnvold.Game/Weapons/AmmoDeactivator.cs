using Skarnvold.Engine;

namespace Skarnvold.Game.Weapons;

/// <summary>Shows objects of a grenade launcher (the grenade on its barrel) only while it has grenades.</summary>
public sealed class AmmoDeactivator : Component
{
    public List<GameObject> objectsToDeactivate = new();
    public WeaponScript? weapScript;

    protected override void Awake() => weapScript ??= GetComponent<WeaponScript>();

    protected override void FixedUpdate()
    {
        if (weapScript is not { GunType: gunType.GRENADE_LAUNCHER }) return;
        bool loaded = weapScript.grenadeLauncher.ammoCount != 0;
        foreach (var go in objectsToDeactivate)
            if (go && go.ActiveSelf != loaded) go.SetActive(loaded);
    }
}
