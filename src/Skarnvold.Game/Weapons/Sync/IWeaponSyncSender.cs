using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Weapons.Sync;

/// <summary>
/// The player's network side of shot replication: each method sends one "SyncWeaponsRPC" to the
/// other clients. The player's network controller on the root implements it.
/// </summary>
public interface IWeaponSyncSender
{
    void syncMachineGun(float errorAngle);
    void syncShotGun(int fractions);
    void syncGrenadeLauncher(float initialSpeed);
    void syncKnife();
}

/// <summary>
/// The only operations a "SyncWeaponsRPC" may name. The receiving side forwards nothing else: a
/// peer must not choose which method runs on our copy of its gun.
/// </summary>
public static class WeaponSyncCalls
{
    // One list of names: the network controller's checked call and these replays must agree.
    public const string RpcName = nameof(PlayerNetworkController.SyncWeaponsRPC);
    public const string MachineGun = PlayerNetworkController.SyncMachineGun;
    public const string ShotGun = PlayerNetworkController.SyncShotGun;
    public const string GrenadeLauncher = PlayerNetworkController.SyncGrenadeLauncher;
    public const string Knife = PlayerNetworkController.SyncKnife;

    public static readonly IReadOnlyList<string> All = [MachineGun, ShotGun, GrenadeLauncher, Knife];

    public static bool IsSyncCall(string? functionName) => functionName is not null && All.Contains(functionName);
}
