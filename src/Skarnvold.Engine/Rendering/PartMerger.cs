namespace Skarnvold.Engine;

/// <summary>
/// Merges the primitive parts under an object into one mesh per material, drawn by renderers on
/// that object (world guns, pickups, props built from many parts): far fewer draw calls for a
/// model that moves as one piece.
/// </summary>
public static class PartMerger
{
    /// <summary>
    /// Merges parts on one bone into a single renderer with one material slot per entry of
    /// <paramref name="slots"/>: the renderers of each slot become its sub-mesh, in the space of
    /// <paramref name="owner"/>, whose renderer it is; the merged parts' objects are destroyed.
    /// </summary>
    public static MeshRenderer MergeSlots(GameObject owner, IReadOnlyList<(Material Material, IReadOnlyList<MeshRenderer> Parts)> slots)
    {
        var toOwner = owner.Transform.WorldToLocalMatrix;
        var subMeshes = new List<Mesh>();
        foreach (var (material, parts) in slots)
            subMeshes.Add(Mesh.Combine(parts.Where(p => p.Mesh is not null).Select(p => (p.Mesh!, p.Transform.LocalToWorldMatrix * toOwner)).ToList(), $"{owner.Name} {material.Name}"));
        var r = owner.GetComponent<MeshRenderer>() ?? owner.AddComponent<MeshRenderer>();
        foreach (var (_, parts) in slots)
            foreach (var p in parts)
                if (p != r)
                {
                    if (p.GameObject == owner) p.Enabled = false;
                    else
                    {
                        // Out of the tree at once: whatever copies or searches it next must not meet the parts.
                        p.GameObject.SetActive(false);
                        p.Transform.SetParent(null, false);
                        EngineObject.Destroy(p.GameObject);
                    }
                }
        r.Mesh = Mesh.Join(subMeshes, owner.Name);
        r.Materials = slots.Select(s => (Material?)s.Material).ToList();
        return r;
    }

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
            for (int k = 0, n = r.PartCount; k < n; k++)
            {
                var (mesh, material) = r.Part(k);
                if (material is null || mesh.TriangleCount == 0) continue;
                var key = (material, r.CastShadows, r.ReceiveShadows);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<(Mesh, Matrix4x4)>();
                list.Add((mesh, r.Transform.LocalToWorldMatrix * toRoot));
            }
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
