using Skarnvold.Engine;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Progression;

namespace Skarnvold.Game.Content.Menu;

/// <summary>A loadout card's line naming the gun's chosen attachment and camouflage, read from the profile.</summary>
public sealed class GunPartsLabel : Component
{
    public string WeaponName { get; set; } = "";

    /// <summary>"Red Dot · Woodland"; the attachment part is left out when the choice names no attachment.</summary>
    public static string Describe(string selected, int texture)
    {
        string camo = GunAttachments.CamoName(texture);
        return Array.IndexOf(GunAttachments.AttachmentNames, selected) >= 0 ? selected + " · " + camo : camo;
    }

    protected override void Update()
    {
        if (GetComponent<Text>() is not { } text) return;
        // A plain read: the gun's own managers store the defaults when its model is first built.
        string selected = World.Store.GetString(AttachmentChoice.SelectedKey(WeaponName), "") ?? "";
        if (selected.Length == 0) selected = GunAttachments.AttachmentNames[0];
        text.Value = Describe(selected, World.Store.GetInt(AttachmentChoice.TextureKey(WeaponName), 0));
    }
}
