using Skarnvold.Engine;

namespace Skarnvold.Game.Progression;

/// <summary>
/// The automatic fire and automatic running switches, kept as the direct keys "Autofire" and
/// "Autorun" ("True" / "False"). Both are on for a new player.
/// </summary>
public sealed class GameResources : Component
{
    private static readonly WorldLocal<GameResources?> Instance = new();

    public static GameResources? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public const string ObjectName = "GameResources";

    /// <summary>The scene's game resources: every map scene and the menu carry one.</summary>
    public static GameResources Create(World world) => new GameObject(world, ObjectName).AddComponent<GameResources>();

    public bool autofire
    {
        get => ReadFlag(ProfileKeys.Autofire);
        set => WriteFlag(ProfileKeys.Autofire, value);
    }

    public bool autorun
    {
        get => ReadFlag(ProfileKeys.Autorun);
        set => WriteFlag(ProfileKeys.Autorun, value);
    }

    protected override void Awake()
    {
        var store = World.Store;
        if (!store.HasKey(ProfileKeys.Autofire) || !store.HasKey(ProfileKeys.Autorun))
        {
            autofire = true;
            autorun = true;
            World.Log.Info("autofire is on");
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance.Get(World), this)) Instance.Set(World, null);
    }

    // A value of another type reads as "" and so as off.
    private bool ReadFlag(string key) => World.Store.GetString(key, "False") == "True";

    private void WriteFlag(string key, bool value) => World.Store.SetString(key, value ? "True" : "False");
}
