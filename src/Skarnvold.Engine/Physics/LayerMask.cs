namespace Skarnvold.Engine;

/// <summary>
/// Layer numbers and masks. A mask has bit n set for layer n. Names are per world
/// (<see cref="PhysicsWorld.LayerNames"/>); the static helpers use the current world.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    /// <summary>Colliders on this layer are skipped by queries with the default mask.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but <see cref="IgnoreRaycast"/> (−5).</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The names given to layers when a world starts; index = layer.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = BuildDefaultNames();

    private static string[] BuildDefaultNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[8] = "Player";
        n[9] = "Remote";
        n[10] = "Bot";
        n[11] = "AiBullet";
        n[12] = "Weapon";
        n[13] = "Ragdoll";
        n[14] = "Pickup";
        return n;
    }

    private static string[] Names => World.RequireCurrent().GetOrAddSystem<PhysicsWorld>().LayerNames;

    /// <summary>The layer with that name, or −1.</summary>
    public static int NameToLayer(string name) => NameToLayer(Names, name);

    internal static int NameToLayer(string[] names, string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var names = Names;
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(names, n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
