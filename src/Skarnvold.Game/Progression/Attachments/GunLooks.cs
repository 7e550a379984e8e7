using Skarnvold.Engine;
using Skarnvold.Net;
using Skarnvold.Game.Weapons;

namespace Skarnvold.Game.Progression;

/// <summary>One gun's chosen attachment (or camouflage object) name and camouflage texture index.</summary>
public readonly record struct GunLook(string Selected, int Texture);

/// <summary>
/// The player property that carries a player's gun choices to the other clients: one line per
/// gun, "gun name", tab, the stored "_SelectedAttachment" name, tab, the "_currentTexture" index.
/// A property (not a call) so a later joiner reads the latest choice and repeated changes replace
/// each other instead of piling up.
/// </summary>
public static class GunLooks
{
    public const string Key = "GunLooks";

    /// <summary>The choices of these guns as stored in this profile.</summary>
    public static string Compose(KeyValueStore store, IEnumerable<string> guns)
        => string.Join("\n", guns.Distinct().Select(g =>
            $"{g}\t{store.GetString(AttachmentChoice.SelectedKey(g), "") ?? ""}\t{store.GetInt(AttachmentChoice.TextureKey(g), 0)}"));

    /// <summary>Reads a published text; lines that are not three fields with a number last are counted in <paramref name="bad"/> and skipped.</summary>
    public static Dictionary<string, GunLook> Parse(string? text, out int bad)
    {
        bad = 0;
        var looks = new Dictionary<string, GunLook>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return looks;
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length != 3 || f[0].Length == 0 || !int.TryParse(f[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int texture))
            {
                bad++;
                continue;
            }
            looks[f[0]] = new GunLook(f[1], texture);
        }
        return looks;
    }
}

/// <summary>
/// On the player's character: the owner's copy publishes the profile's choices for every gun of
/// its rack when it starts and after each E or Q (the keys that change them), only when they differ
/// from what the player's properties already hold.
/// </summary>
public sealed class GunLookPublisher : Component
{
    private WeaponManager? _rack;

    protected override void Start()
    {
        _rack = GetComponentInChildren<WeaponManager>(true);
        Publish();
    }

    protected override void LateUpdate()
    {
        if (Input.GetKeyUp(r_AttachmentManager.NextKey) || Input.GetKeyUp(r_CamoGunManager.NextTextureKey)) Publish();
    }

    /// <summary>Sends the current choices when this is the local player's networked character and they changed.</summary>
    public void Publish()
    {
        var view = GetComponent<NetView>();
        var net = World.GetSystem<NetClient>();
        if (view is not { ViewId: not 0, IsMine: true } || net is not { InRoom: true } || _rack is null || !_rack) return;
        var guns = _rack.allWeapons.Where(w => w && w.GetComponent<r_AttachmentManager>() is not null).Select(w => w.GameObject.Name);
        string text = GunLooks.Compose(World.Store, guns);
        if (net.LocalPlayer.CustomProperties.TryGetValue(GunLooks.Key, out var old) && old as string == text) return;
        net.LocalPlayer.SetCustomProperties(new PropertyTable { { GunLooks.Key, text } });
    }
}
