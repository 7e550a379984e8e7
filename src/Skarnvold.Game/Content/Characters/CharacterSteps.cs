using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Content.Projectiles;
using Skarnvold.Game.Player.Damage;
using Skarnvold.Game.Player.Network;

namespace Skarnvold.Game.Content.Characters;

/// <summary>The step lists of the kinds of character.</summary>
public static class CharacterSteps
{
    /// <summary>A player's character, in build order.</summary>
    public static IReadOnlyList<CharacterStep> Player =>
    [
        CharacterTemplates.Body,
        CharacterSkins.Step,
        PlayerDamageSetup.Step,
        PlayerRig.Step,
        GunTemplates.Step,
        WorldGuns.Step,
        WeaponPresentationSetup.Step,
        PlayerReplicationSetup.Step,
    ];
}
