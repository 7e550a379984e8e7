using System.Numerics;
using Skarnvold.Engine;
using Skarnvold.Game.Content.Player;
using Skarnvold.Game.Player;

namespace Skarnvold.Game.Tests.Player;

/// <summary>
/// One headless client with a flat floor and a player rig on it, stepped at a fixed frame time with
/// scripted input. Input calls schedule on the next frame stepped.
/// </summary>
internal sealed class PlayerRigWorld : IDisposable
{
    public const string TemplatePath = "Test/Player";
    private readonly World.Scope _scope;

    public PlayerRigWorld(Action<GameObject>? extras = null, Vector3? at = null, bool floor = true, float frameTime = 0.02f)
    {
        World = new World(new WorldOptions { Name = "player", LogToConsole = false, Seed = 7 });
        _scope = World.Enter();
        FrameTime = frameTime;
        World.GetOrAddSystem<PhysicsWorld>();
        if (floor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var template = World.Resources.RegisterTemplate(TemplatePath, root =>
        {
            PlayerRig.Build(root);
            extras?.Invoke(root);
        });
        Player = World.Instantiate(template, at ?? Vector3.Zero, Quaternion.Identity);
        Script = new ScriptedInput();
        World.Input.Sources.Add(Script);
        Settle();
    }

    public World World { get; }
    public GameObject Player { get; }
    public ScriptedInput Script { get; }
    public float FrameTime { get; set; }
    /// <summary>Frames stepped since the script was attached; the next input lands on this frame.</summary>
    public int Frame { get; private set; }

    public FPScontroller Motor => Player.GetComponent<FPScontroller>()!;
    public CharacterController Capsule => Player.GetComponent<CharacterController>()!;
    public Vector3 Position => Player.Transform.Position;
    public IEnumerable<string> Errors => World.Log.Errors.Select(l => l.Text);

    public GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(World, name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Lets the body land and find its ground normal.</summary>
    public void Settle(int frames = 10) => Step(frames);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(FrameTime);
            Frame++;
        }
    }

    /// <summary>Steps until the condition holds; false when it never did within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Tap(KeyCode key) => Script.Tap(Frame, key);
    public void Down(KeyCode key) => Script.Down(Frame, key);
    public void Up(KeyCode key) => Script.Up(Frame, key);
    public void Axis(string axis, float? value) => Script.Axis(Frame, axis, value);

    /// <summary>Horizontal speed over the next frames, metres per second.</summary>
    public float MeasureHorizontalSpeed(int frames)
    {
        var a = Position;
        Step(frames);
        var d = Position - a;
        return new Vector2(d.X, d.Z).Length() / (frames * FrameTime);
    }

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}

/// <summary>Receives fall damage the way the player's damage component will.</summary>
internal sealed class FallDamageProbe : Component, IFallDamageReceiver
{
    public List<(float Damage, float ImpactSpeed)> Hits { get; } = new();
    public void ApplyFallDamage(float damage) => Hits.Add((damage, GetComponent<FPScontroller>()!.impactSpeed));
}
