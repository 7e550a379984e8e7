using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Weapons.Sync;

/// <summary>Hands the catcher's shots to the player's network controller, which sends them to the other clients.</summary>
internal sealed class NetworkSyncSender(PlayerNetworkController pnc) : IWeaponSyncSender
{
    public PlayerNetworkController Controller { get; } = pnc;

    public void syncMachineGun(float errorAngle) => Controller.syncMachineGun(errorAngle);
    public void syncShotGun(int fractions) => Controller.syncShotGun(fractions);
    public void syncGrenadeLauncher(float initialSpeed) => Controller.syncGrenadeLauncher(initialSpeed);
    public void syncKnife() => Controller.syncKnife();
}
