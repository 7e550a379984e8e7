using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Characters;
using Skarnvold.Game.Content.Guns;
using Skarnvold.Game.Content.Maps;

namespace Skarnvold.Game.Content.Showroom;

/// <summary>
/// Every character of every team in a row and every gun of the table side-on on a board behind
/// them, under a map's light ("--scene Lineup"; the camera starts on the characters, and
/// `--view 0,1.3,6.6 0,1.3,10` looks at the guns), and the team 1 default in each of its skins.
/// </summary>
public static class LineupScene
{
    public const string Name = "Lineup";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var world = World.RequireCurrent();
        var settings = RenderSettings.For(world);
        settings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
        settings.AmbientGroundLight = new Color(0.3f, 0.28f, 0.26f);
        settings.FillLight = new Color(0.14f, 0.16f, 0.2f);
        settings.Fog = false;

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1f;
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Shadows = LightShadows.Soft;

        var ground = new GameObject(world, "Ground");
        ground.Transform.Position = new Vector3(0, -0.05f, 4f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MapMeshes.Box(new Vector3(30f, 0.1f, 24f), 2f);
        gr.Material = new Material("ground", new Color(0.7f, 0.68f, 0.64f), MapTextures.Get(MapTextures.Concrete));
        gr.IsStatic = true;

        var paths = CharacterTemplates.Paths.ToList();
        for (int i = 0; i < paths.Count; i++)
        {
            var root = new GameObject(world, paths[i]);
            root.Transform.SetPositionAndRotation(new Vector3((i - (paths.Count - 1) / 2f) * 1.5f, 0f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i % 2 == 0 ? 0.35f : -0.35f)));
            if (!CharacterTemplates.BuildLook(root, paths[i])) world.Log.Error($"{Name}: no look for {paths[i]}");
        }

        // The character with three-material skins once more per skin, behind the row
        // (`--view 0,1.3,0.5 0,1.1,3` looks at them).
        var three = paths.Where(p => p.EndsWith("/" + CharacterTemplates.Team1Default)).ToList();
        foreach (var path in three)
            for (int skin = 0; skin < CharacterSkins.SkinsPerCharacter; skin++)
            {
                var root = new GameObject(world, $"{path} skin {skin}");
                root.Transform.SetPositionAndRotation(new Vector3((skin - 1) * 1.3f, 0f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (skin - 1) * 0.5f));
                if (CharacterTemplates.BuildLook(root, path)) CharacterSkins.Dress(root)?.Paint(skin);
            }

        // The guns on a board, side-on, five to a row, in the hands that hold them in first person.
        var board = new GameObject(world, "Gun Board");
        board.Transform.Position = new Vector3(0f, 1.3f, 10.4f);
        var br = board.AddComponent<MeshRenderer>();
        br.Mesh = MapMeshes.Box(new Vector3(4.4f, 2.2f, 0.05f), 1f);
        br.Material = new Material("board", new Color(0.78f, 0.78f, 0.76f));
        var guns = GunTable.All.ToList();
        for (int i = 0; i < guns.Count; i++)
        {
            var holder = new GameObject(world, guns[i].weaponName);
            int col = i % 5, row = i / 5;
            holder.Transform.SetPositionAndRotation(new Vector3((col - 2f) * 0.85f, 2.15f - row * 0.4f, 10.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
            var model = new GameObject(world, "model");
            model.Transform.SetParent(holder.Transform, false);
            GunModels.BuildFirstPerson(model, guns[i]);
            if (model.GetComponent<Animation>() is { } anim) anim.Enabled = false;
        }

        var cam = new GameObject(world, "Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1.5f, -6.5f);
        cam.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.ClearFlags = CameraClearFlags.Skybox;
    }
}
