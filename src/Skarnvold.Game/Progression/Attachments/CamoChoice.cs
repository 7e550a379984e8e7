using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Progression;

/// <summary>Shared camouflage painting of the first- and third-person managers.</summary>
public abstract class CamoChoice : AttachmentChoice
{
    public Texture2D?[] _textures = [];

    protected string TextureKeyName => TextureKey(m_WeaponParent?.GameObject.Name ?? "");

    protected abstract IEnumerable<MeshRenderer?> Meshes { get; }

    /// <summary>Shows another player's choice instead of this profile's: neither reads nor writes the store, ignores the keys.</summary>
    protected virtual bool Mirrors => false;

    /// <summary>Shows the mirrored choice (only while <see cref="Mirrors"/>).</summary>
    protected virtual void ShowMirrored() { }

    protected override void Awake()
    {
        if (m_WeaponParent is null)
        {
            Log.Warning($"camouflage manager on '{GameObject.Name}' has no gun parent; switched off");
            Enabled = false;
            return;
        }
        if (!Mirrors && !World.Store.HasKey(SelectedKeyName)) SetDefault();
    }

    protected override void Start()
    {
        if (Mirrors)
        {
            ShowMirrored();
            return;
        }
        LoadAttachments();
        UpdateTexture(World.Store.GetInt(TextureKeyName, 0));
    }

    protected override void Update()
    {
        if (Mirrors || !Input.GetKeyUp(r_CamoGunManager.NextTextureKey)) return;
        int i = World.Store.GetInt(TextureKeyName, 0);
        i = i + 1 < _textures.Length ? i + 1 : 0;
        World.Store.SetInt(TextureKeyName, i);
        UpdateTexture(i);
    }

    /// <summary>Puts texture <paramref name="i"/> on the gun's material(s); an index outside the list changes nothing.</summary>
    public void UpdateTexture(int i)
    {
        if (i < 0 || i >= _textures.Length) return;
        foreach (var mesh in Meshes)
            if (mesh is not null && mesh && mesh.Material is { } m) m.MainTexture = _textures[i];
    }

    public void ChangeAttachmentCamo() => StepObject();
}

public sealed class r_CamoGun
{
    public Transform? m_CamoGunChild;
}

public sealed class r_CamoGunThird
{
    public Transform? m_CamoGunChild;
}

/// <summary>The camouflage of a first-person gun: Q steps through the textures.</summary>
public sealed class r_CamoGunManager : CamoChoice
{
    public const KeyCode NextTextureKey = KeyCode.Q;

    public MeshRenderer? gunMesh;
    public List<r_CamoGun> m_AttachmentsCamo = new();

    protected override IReadOnlyList<Transform?> Objects => m_AttachmentsCamo.Select(a => a.m_CamoGunChild).ToList();
    protected override IEnumerable<MeshRenderer?> Meshes => [gunMesh];
}

/// <summary>
/// The camouflage of a third-person gun, painted on both of its meshes. On the copy of another
/// player's character it shows that player's choice, published in the player's properties
/// (<see cref="GunLooks"/>), so the guns of others never show this profile's parts and pattern.
/// </summary>
public sealed class r_CamoGunThirds : CamoChoice, IInRoomCallbacks
{
    public MeshRenderer? gunMesh, gunMesh2;
    public List<r_CamoGunThird> m_AttachmentsCamo = new();

    protected override IReadOnlyList<Transform?> Objects => m_AttachmentsCamo.Select(a => a.m_CamoGunChild).ToList();
    protected override IEnumerable<MeshRenderer?> Meshes => [gunMesh, gunMesh2];

    private NetView? _view;
    private NetView? View => _view ??= GetComponentInParent<NetView>();

    /// <summary>On a networked character that is not this client's.</summary>
    protected override bool Mirrors => View is { ViewId: not 0, IsMine: false };

    protected override void OnEnable()
    {
        // Hidden guns miss the owner's changes; the one taken in hand catches up.
        if (Mirrors && m_WeaponParent is not null) ShowMirrored();
    }

    protected override void ShowMirrored()
    {
        if (View?.Owner is not { } owner) return;
        owner.CustomProperties.TryGetValue(GunLooks.Key, out var text);
        var looks = GunLooks.Parse(text as string, out int bad);
        if (bad > 0) Log.Warning($"player {owner.ActorNumber}'s \"{GunLooks.Key}\" has {bad} malformed entries; they are ignored");
        var name = m_WeaponParent?.GameObject.Name ?? "";
        // Nothing published for this gun: the template's own default.
        var objects = Objects;
        string fallback = m_DefaultAttachment >= 0 && m_DefaultAttachment < objects.Count && objects[m_DefaultAttachment] is { } d ? d.GameObject.Name : "";
        var look = looks.TryGetValue(name, out var l) ? l : new GunLook(fallback, 0);
        ShowOnly(look.Selected);
        UpdateTexture(look.Texture);
    }

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        if (Mirrors && changed.ContainsKey(GunLooks.Key) && View?.OwnerActorNumber == player.ActorNumber) ShowMirrored();
    }
}
