using System.Reflection;

namespace Skarnvold.Bench;

/// <summary>Marks a static class with a public static void Run() as a benchmark group.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchGroupAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Runs the named benchmark groups (all when none is named) and prints their figures.</summary>
public static class BenchMain
{
    public static int Run(string[] args)
    {
        var groups = typeof(BenchMain).Assembly.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchGroupAttribute>()))
            .Where(x => x.Attr is not null)
            .ToDictionary(x => x.Attr!.Name, x => x.Type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!, StringComparer.OrdinalIgnoreCase);
        var names = args.Length == 0 ? groups.Keys.OrderBy(k => k).ToArray() : args;
        foreach (var n in names)
        {
            if (!groups.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", groups.Keys.OrderBy(k => k))}");
                return 2;
            }
            Console.WriteLine($"== {n}");
            run.Invoke(null, null);
        }
        return 0;
    }
}
