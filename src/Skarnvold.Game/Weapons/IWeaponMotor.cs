namespace Skarnvold.Game.Weapons;

/// <summary>What a firearm needs of the player's character motor: run state, the run permit and the target tags.</summary>
public interface IWeaponMotor
{
    bool Running { get; }
    bool Walking { get; }
    /// <summary>The firearm only ever sets this back to true.</summary>
    bool canRun { get; set; }
    /// <summary>Tags of objects that count as targets for auto-fire.</summary>
    List<string> tagsToShoot { get; }
    System.Numerics.Vector3 Velocity { get; }
}
