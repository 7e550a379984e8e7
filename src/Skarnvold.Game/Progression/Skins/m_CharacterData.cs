using Skarnvold.Engine;
using Skarnvold.Game.Match;
using Skarnvold.Net;

namespace Skarnvold.Game.Progression;

/// <summary>
/// A character's skins: its texture sets, the price of one skin and the skin in use. The owner's
/// copy reads the chosen skin from the profile and tells every client (buffered, so later joiners
/// paint it too); a ragdoll paints the skin copied from the dead body.
/// </summary>
public sealed class m_CharacterData : Component
{
    public const int DefaultPrice = 100;

    /// <summary>The chosen character template's name; set by the spawner on the owner's copy only.</summary>
    public string prefabName = "";
    public int skinId;
    public int Price = DefaultPrice;
    public List<r_Texture> textureIconBone = new();
    public bool isThreeMatMesh;
    /// <summary>Set on a ragdoll's copy: paint <see cref="skinId"/> at start instead of asking the profile.</summary>
    public bool isRagdoll;

    /// <summary>The profile key of a character's chosen skin.</summary>
    public static string SkinKey(string characterName) => characterName + "Skin";

    /// <summary>The profile key that marks a skin of a character as bought.</summary>
    public static string BoughtKey(string characterName, int skin) => "Bought: " + characterName + "Skin" + skin;

    /// <summary>How many skins the character has (the textures of its first set).</summary>
    public int SkinCount => textureIconBone.Count > 0 ? textureIconBone[0].costumePlayer.Count : 0;

    protected override void Start()
    {
        if (isRagdoll)
        {
            Paint(skinId);
            return;
        }
        if (string.IsNullOrEmpty(prefabName)) return;
        int skin = m_PrefsHandler.GetInt(SkinKey(prefabName), m_PrefsHandler.NoDefault);
        var view = GetComponent<NetView>();
        var net = World.GetSystem<NetClient>();
        if (view is not null && view.ViewId != 0 && net is { InRoom: true }) view.Rpc(nameof(RPCSkin), CallTarget.AllBuffered, skin);
        else RPCSkin(skin, default);
    }

    [NetRpc]
    public void RPCSkin(int skin, NetMessageInfo info)
    {
        if (!RemoteCalls.Allowed(this, info, SenderRule.Owner, nameof(RPCSkin))) return;
        if (skin < 0 || skin >= SkinCount)
        {
            RemoteCalls.Refuse(this, info, nameof(RPCSkin), $"skin {skin} of {SkinCount}");
            return;
        }
        skinId = skin;
        Paint(skin);
    }

    /// <summary>Puts skin <paramref name="s"/> of every texture set on that set's renderers.</summary>
    public void Paint(int s)
    {
        if (isThreeMatMesh)
        {
            PaintThreeMaterials(s);
            return;
        }
        foreach (var set in textureIconBone)
        {
            if (s < 0 || s >= set.costumePlayer.Count) continue;
            var texture = set.costumePlayer[s];
            foreach (var r in set.bonesPlayer)
                if (r && r.Material is { } m) m.MainTexture = texture;
        }
    }

    /// <summary>Which texture set goes to material slot k of renderer i in the three-material layout.</summary>
    public static readonly int[,] ThreeMaterialSets =
    {
        { 0, 1, 2 },
        { 1, 2, 0 },
        { 1, 0, 2 },
        { 1, 0, 2 },
    };

    /// <summary>Four renderers of the first set with three material slots each; slot k of renderer i takes set <see cref="ThreeMaterialSets"/>[i, k].</summary>
    private void PaintThreeMaterials(int s)
    {
        if (textureIconBone.Count < 3)
        {
            Log.Warning($"character '{GameObject.Name}': the three-material layout needs three texture sets, it has {textureIconBone.Count}");
            return;
        }
        var owners = textureIconBone[0].bonesPlayer;
        for (int i = 0; i < Math.Min(4, owners.Count); i++)
        {
            if (!owners[i]) continue;
            for (int k = 0; k < Math.Min(3, owners[i].MaterialCount); k++)
            {
                var set = textureIconBone[ThreeMaterialSets[i, k]];
                if (s >= 0 && s < set.costumePlayer.Count && owners[i].GetMaterial(k) is { } m) m.MainTexture = set.costumePlayer[s];
            }
        }
    }
}
