/*
 * Finds the three player parts a firearm talks to and gives each back behind its interface. A
 * component that implements the interface itself wins; otherwise the rig's own component is
 * wrapped in a small private link, and null comes back when the rig has neither. The links keep no
 * copies of values, so reads and writes reach the live component.
 */
using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Weapons;

/// <summary>
/// Connects a firearm to the player rig's own components: the character motor, the pitch look and
/// the walk sway. A rig may instead carry components implementing the firearm's interfaces.
/// </summary>
internal static class PlayerRigLinks
{
    public static IWeaponMotor? Motor(GameObject root)
        => root.GetComponentInChildren<IWeaponMotor>(true)
           ?? (root.GetComponentInChildren<FPScontroller>(true) is { } fps ? new MotorLink(fps) : null);

    /// <summary>
    /// A look that turns on other axes is passed over, and among several that fit the first found
    /// is used.
    /// </summary>
    public static IRecoilLook? PitchLook(GameObject root)
        => root.GetComponentsInChildren<IRecoilLook>(true).FirstOrDefault(l => l.PitchesView)
           ?? (root.GetComponentsInChildren<FPSMouseLook>(true).FirstOrDefault(l => l.axes == RotationAxes.MouseY) is { } look ? new LookLink(look) : null);

    public static ISwayBobbing? Sway(GameObject root)
        => root.GetComponentInChildren<ISwayBobbing>(true)
           ?? (root.GetComponentInChildren<WalkSway>(true) is { } sway ? new SwayLink(sway) : null);

    private sealed class MotorLink(FPScontroller motor) : IWeaponMotor
    {
        public bool Running => motor.Running;
        public bool Walking => motor.Walking;
        public bool canRun { get => motor.canRun; set => motor.canRun = value; }
        public List<string> tagsToShoot => motor.tagsToShoot;
        public Vector3 Velocity => motor.movement.velocity;
    }

    private sealed class LookLink(FPSMouseLook look) : IRecoilLook
    {
        /// <summary>
        /// Holds because PitchLook wraps only a look whose axes are MouseY.
        /// </summary>
        public bool PitchesView => true;
        public void Recoil(float amount) => look.Recoil(amount);
    }

    private sealed class SwayLink(WalkSway sway) : ISwayBobbing
    {
        public float bobbingAmount { get => sway.bobbingAmount; set => sway.bobbingAmount = value; }
    }
}
