using System.Reflection;

namespace Skarnvold.Bench;

/// <summary>Marks a static class with a public static void Run() (or Run(string[] args)) as a benchmark group.</summary>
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
        for (int i = 0; i < names.Length; i++)
        {
            string n = names[i];
            if (!groups.TryGetValue(n, out var run))
            {
                Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", groups.Keys.OrderBy(k => k))}");
                return 2;
            }
            // Numbers after a group's name are its arguments ("soak 10"), for a Run(string[]) that takes them.
            var own = names.Skip(i + 1).TakeWhile(a => double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out _)).ToArray();
            i += own.Length;
            Console.WriteLine($"== {n}");
            run.Invoke(null, run.GetParameters().Length == 0 ? null : [own]);
        }
        return 0;
    }
}
