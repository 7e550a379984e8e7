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
    public const string RpcName = "SyncWeaponsRPC";
    public const string MachineGun = "syncMachineGun";
    public const string ShotGun = "syncShotGun";
    public const string GrenadeLauncher = "syncGrenadeLauncher";
    public const string Knife = "syncKnife";

    public static readonly IReadOnlyList<string> All = [MachineGun, ShotGun, GrenadeLauncher, Knife];

    public static bool IsSyncCall(string? functionName) => functionName is not null && All.Contains(functionName);
}
