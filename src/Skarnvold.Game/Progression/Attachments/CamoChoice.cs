using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>Shared camouflage painting of the first- and third-person managers.</summary>
public abstract class CamoChoice : AttachmentChoice
{
    public Texture2D?[] _textures = [];

    protected string TextureKeyName => TextureKey(m_WeaponParent?.GameObject.Name ?? "");

    protected abstract IEnumerable<MeshRenderer?> Meshes { get; }

    protected override void Awake()
    {
        if (m_WeaponParent is null)
        {
            Log.Warning($"camouflage manager on '{GameObject.Name}' has no gun parent; switched off");
            Enabled = false;
            return;
        }
        if (!World.Store.HasKey(SelectedKeyName)) SetDefault();
    }

    protected override void Start()
    {
        LoadAttachments();
        UpdateTexture(World.Store.GetInt(TextureKeyName, 0));
    }

    protected override void Update()
    {
        if (!Input.GetKeyUp(r_CamoGunManager.NextTextureKey)) return;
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

/// <summary>The camouflage of a third-person gun, painted on both of its meshes.</summary>
public sealed class r_CamoGunThirds : CamoChoice
{
    public MeshRenderer? gunMesh, gunMesh2;
    public List<r_CamoGunThird> m_AttachmentsCamo = new();

    protected override IReadOnlyList<Transform?> Objects => m_AttachmentsCamo.Select(a => a.m_CamoGunChild).ToList();
    protected override IEnumerable<MeshRenderer?> Meshes => [gunMesh, gunMesh2];
}
