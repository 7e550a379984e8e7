using Skarnvold.Engine;
using Skarnvold.Net;

namespace Skarnvold.Game.Bots;

/// <summary>One skin of a bot: textures of its head, body, hands and legs.</summary>
public sealed class TextureGroup
{
    public Texture2D? head, body, hands, legs;
}

/// <summary>
/// Gives a bot (and the ragdoll it leaves) one of its skins, the same on every client: the owner
/// draws the skin and tells everyone; a ragdoll waits for the skin of the body it replaces.
/// </summary>
public sealed class randomTexture : Component
{
    public MeshRenderer? headMesh, bodyMesh, hand01Mesh, hand02Mesh, leg01Mesh, leg02Mesh;
    public List<TextureGroup> possibleTextures = new();
    public int activeTexture;
    public bool isRagdoll;

    protected override void Start()
    {
        if (isRagdoll || possibleTextures.Count == 0) return;
        var net = World.GetSystem<NetClient>();
        var view = Transform.Root.GameObject.GetComponent<NetView>();
        int index = World.Random.Range(0, possibleTextures.Count);
        if (net is { InRoom: true } && view is not null && view.ViewId != 0)
        {
            if (view.IsMine) view.Rpc(nameof(applyNewTexture), CallTarget.AllBuffered, index);
        }
        else if (net is not { InRoom: true }) applyNewTexture(index);
    }

    [NetRpc]
    public void applyNewTexture(int index)
    {
        // A skin number from another client that this build does not have keeps the current skin.
        if (index < 0 || index >= possibleTextures.Count) return;
        activeTexture = index;
        var g = possibleTextures[index];
        Set(headMesh, g.head);
        Set(bodyMesh, g.body);
        Set(hand01Mesh, g.hands);
        Set(hand02Mesh, g.hands);
        Set(leg01Mesh, g.legs);
        Set(leg02Mesh, g.legs);
    }

    private static void Set(MeshRenderer? mesh, Texture2D? texture)
    {
        if (mesh is null || !mesh || mesh.Material is null) return;
        mesh.Material.MainTexture = texture;
    }
}
