using Skarnvold.Engine;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Weapons.Pickups;

/// <summary>
/// A gun lying in the world: a trigger volume named like the gun. A player walking in offers it
/// to that player's <see cref="WeaponPickUp"/>; walking out withdraws the offer.
/// </summary>
public sealed class WeaponItem : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // Walkers pass through lying guns instead of stepping on them or being stopped.
        if (other is CharacterController walker)
            foreach (var c in GetComponents<Collider>())
                if (!c.IsTrigger) Physics.IgnoreCollision(walker, c);
        if (PickUpOf(other) is { } pickUp) pickUp.AssignWeapon(GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PickUpOf(other) is { } pickUp && pickUp.WeaponToPick == GameObject) pickUp.WeaponToPick = null;
    }

    private static WeaponPickUp? PickUpOf(Collider other)
    {
        var root = other.Transform.Root.GameObject;
        if (!root.CompareTag(Ladder.PlayerTag)) return null;
        var pickUp = root.GetComponent<WeaponPickUp>();
        return pickUp && pickUp!.Enabled ? pickUp : null;
    }
}
