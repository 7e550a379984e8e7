using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Guns;

/// <summary>Registers what the gun table needs in a world: the icons, the loadout records and the synthesised sounds.</summary>
public static class GunContent
{
    public static void Register(World world)
    {
        GunIcons.Register(world.Resources, GunTable.All);
        GunTable.FillGunInfo(world);
        // Same seed as the scene's sound player, so both find the same clips.
        SoundSynth.Register(world, world.Options.Seed ?? 1);
    }

    /// <summary>The resource path of a gun's shot ("Sounds/Gun/Rifle").</summary>
    public static string ShotSoundPath(GunDefinition g) => "Sounds/Gun/" + g.Sound;

    /// <summary>The resource path of a gun's reload; a knife has none.</summary>
    public static string? ReloadSoundPath(GunDefinition g) => g.Sound == GunSoundKind.Knife ? null : "Sounds/Reload/" + g.Sound;

    public const string TakeInSoundPath = "Sounds/TakeIn";
}
