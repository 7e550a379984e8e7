using Skarnvold.Engine;
using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Weapons.Sync;

/// <summary>
/// Sits next to the firearm on a first-person gun and turns each of its shots into one sync call
/// for the other clients, who replay it on their copy of this player.
/// </summary>
public sealed class WeaponSync_Catcher : Component, IShotSender
{
    public Transform? playerRoot;
    public WeaponScript? weapScript;
    public IWeaponSyncSender? pnc;

    internal string MissingFirearmLine =>
        $"WeaponSync_Catcher on \"{GameObject.Name}\": the WeaponScript must sit on the same object; its shots are not sent";

    protected override void Awake()
    {
        playerRoot = Transform.Root;
        weapScript = GetComponent<WeaponScript>();
        pnc = FindSender();
        if (weapScript is null)
        {
            World.Log.Error(MissingFirearmLine);
            return;
        }
        // The firearm looks for its sender in its own Awake; a catcher added after it still gets the shots.
        weapScript.wsc ??= this;
    }

    private IWeaponSyncSender? FindSender()
    {
        if (playerRoot is null) return null;
        var root = playerRoot.GameObject;
        if (root.GetComponent<IWeaponSyncSender>() is { } sender) return sender;
        return root.GetComponent<PlayerNetworkController>() is { } controller ? new NetworkSyncSender(controller) : null;
    }

    public void Fire()
    {
        if (weapScript is null)
        {
            World.Log.Error(MissingFirearmLine);
            return;
        }
        // The network controller can be added to the root after the guns (and an offline player has none).
        pnc ??= FindSender();
        if (pnc is null) return;
        switch (weapScript.GunType)
        {
            case gunType.MACHINE_GUN: pnc.syncMachineGun(weapScript.errorAngle); break;
            case gunType.SHOTGUN: pnc.syncShotGun(weapScript.ShotGun.fractions); break;
            case gunType.GRENADE_LAUNCHER: pnc.syncGrenadeLauncher(weapScript.grenadeLauncher.initialSpeed); break;
            case gunType.KNIFE: pnc.syncKnife(); break;
        }
    }
}
