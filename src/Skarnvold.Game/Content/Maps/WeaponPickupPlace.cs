using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Maps;

/// <summary>Where the map lays a world gun; the pickup code puts the gun of this code here.</summary>
public sealed class WeaponPickupPlace : Component
{
    /// <summary>Weapon code, "[WEP01]" to "[WEP25]".</summary>
    public string WeaponCode { get; set; } = "";

    protected override void Start() => Guns.WorldGuns.Lay(this);
}
