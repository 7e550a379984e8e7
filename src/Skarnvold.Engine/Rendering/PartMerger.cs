namespace Skarnvold.Engine;

/// <summary>
/// Merges the primitive parts under an object into one mesh per material, drawn by renderers on
/// that object (world guns, pickups, props built from many parts): far fewer draw calls for a
/// model that moves as one piece.
/// </summary>
public static class PartMerger
{
    /// <summary>
    /// Merges every enabled renderer under <paramref name="root"/> (itself included) in the root's
    /// local space, then switches the part renderers off. Returns the new renderers, one per material.
    /// </summary>
    public static List<MeshRenderer> Merge(GameObject root)
    {
        var toRoot = root.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<(Material, bool, bool), List<(Mesh, Matrix4x4)>>();
        var sources = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh is null || r.Material is null) continue;
            var key = (r.Material, r.CastShadows, r.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<(Mesh, Matrix4x4)>();
            list.Add((r.Mesh, r.Transform.LocalToWorldMatrix * toRoot));
            sources.Add(r);
        }
        foreach (var r in sources) r.Enabled = false;
        var result = new List<MeshRenderer>();
        foreach (var ((material, cast, receive), parts) in groups)
        {
            var merged = root.AddComponent<MeshRenderer>();
            merged.Mesh = Mesh.Combine(parts, $"{root.Name} {material.Name}");
            merged.Material = material;
            merged.CastShadows = cast;
            merged.ReceiveShadows = receive;
            result.Add(merged);
        }
        return result;
    }
}
