using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Props;

/// <summary>
/// Puts a map's props into its scene: static faces in three shared materials (lit, glowing, and
/// swaying in the wind) so the renderer merges every prop into a handful of batches, a solid box
/// per part a player can touch, and the lights, smoke and sparks a prop gives off.
/// </summary>
public static class PropPlacer
{
    public const string PropsRoot = "Props";
    /// <summary>Metres a tree top sways at its crown.</summary>
    public const float TreeSway = 0.12f;

    public sealed class Materials
    {
        public Material Body { get; } = new("props", Color.White, PropPalette.Texture);
        public Material Glow { get; } = new("props glow", Color.White, PropPalette.Texture) { Unlit = true };
        public Material Sway { get; } = new("props foliage", Color.White, PropPalette.Texture) { Wind = TreeSway };
    }

    public static GameObject Place(GameObject mapRoot, IReadOnlyList<MapData.PropData> props)
    {
        var root = new GameObject(mapRoot.World, PropsRoot);
        root.Transform.SetParent(mapRoot.Transform, false);
        var materials = new Materials();
        for (int i = 0; i < props.Count; i++) PlaceOne(root, props[i], i, materials);
        return root;
    }

    /// <summary>The seed of a placement: the same map always grows the same trees.</summary>
    public static int SeedOf(MapData.PropData p, int index)
        => HashCode.Combine(index, (int)MathF.Round(p.Position[0] * 10f), (int)MathF.Round(p.Position[2] * 10f)) & 0x7fffffff;

    private static void PlaceOne(GameObject parent, MapData.PropData p, int index, Materials materials)
    {
        var shape = PropLibrary.Build(p.Type, p.Scale, SeedOf(p, index), p.Variant);
        var go = new GameObject(parent.World, $"{p.Type} {index + 1}");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.SetPositionAndRotation(MapData.V(p.Position), Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f));

        Faces(go, "faces", shape.Body, materials.Body, castShadows: true);
        Faces(go, "glow", shape.Glow, materials.Glow, castShadows: false);
        Faces(go, "foliage", shape.Sway, materials.Sway, castShadows: true);

        for (int b = 0; b < shape.Boxes.Count; b++)
        {
            var box = shape.Boxes[b];
            var solid = new GameObject(go.World, $"solid {b + 1}") { Tag = box.Tag };
            solid.Transform.SetParent(go.Transform, false);
            solid.Transform.LocalPosition = box.Centre;
            solid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, box.Yaw * MathF.PI / 180f);
            solid.AddComponent<BoxCollider>().Size = box.Size;
        }

        foreach (var l in shape.Lights)
        {
            var lamp = new GameObject(go.World, "light");
            lamp.Transform.SetParent(go.Transform, false);
            lamp.Transform.LocalPosition = l.Position;
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = l.Color;
            light.Intensity = l.Intensity;
            light.Range = l.Range;
            if (l.Flickers) lamp.AddComponent<LampFlicker>().BaseIntensity = l.Intensity;
        }
        foreach (var v in shape.SteamVents) PropEffects.Steam(go, v);
        foreach (var s in shape.SparkPoints) PropEffects.Sparks(go, s);
    }

    private static void Faces(GameObject go, string name, PropMesh mesh, Material material, bool castShadows)
    {
        if (mesh.IsEmpty) return;
        var part = new GameObject(go.World, name);
        part.Transform.SetParent(go.Transform, false);
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build($"{go.Name} {name}");
        r.Material = material;
        r.IsStatic = true;
        r.CastShadows = castShadows;
    }
}
