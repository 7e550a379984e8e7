namespace Skarnvold.Engine;

/// <summary>
/// A value kept per <see cref="World"/>: what the game treats as a static lives here, so that
/// several clients can run side by side in one process.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int _slot;
    private readonly Func<T>? _initial;

    public WorldLocal(Func<T>? initial = null)
    {
        _slot = WorldLocalSlots.Next();
        _initial = initial;
    }

    /// <summary>The value in the current world.</summary>
    public T Value
    {
        get => Get(World.RequireCurrent());
        set => Set(World.RequireCurrent(), value);
    }

    public T Get(World world)
    {
        var box = world.GetLocalSlot(_slot);
        if (box is null)
        {
            var value = _initial is null ? default! : _initial();
            world.SetLocalSlot(_slot, new Box(value));
            return value;
        }
        return ((Box)box).Value;
    }

    public void Set(World world, T value)
    {
        if (world.GetLocalSlot(_slot) is Box box) box.Value = value;
        else world.SetLocalSlot(_slot, new Box(value));
    }

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}

/// <summary>Slot numbers shared by every WorldLocal, whatever its type.</summary>
internal static class WorldLocalSlots
{
    private static int _next;
    public static int Next() => Interlocked.Increment(ref _next) - 1;
}
