using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Characters;

/// <summary>
/// Registers character templates as one ordered list of steps: each template runs the steps in
/// order on its root. The player's characters use <see cref="CharacterSteps.Player"/>; another
/// kind of character (a bot) passes its own list, which may reuse the player's steps.
/// </summary>
public static class CharacterAssembly
{
    private static readonly WorldLocal<Dictionary<string, CharacterStep[]>> Looks = new(() => new(StringComparer.Ordinal));

    /// <summary>
    /// Registers a template under every path that runs <paramref name="steps"/> in order.
    /// Throws when a step needs one that does not come before it, or names one twice.
    /// </summary>
    public static void Register(World world, IEnumerable<string> paths, IReadOnlyList<CharacterStep> steps)
    {
        Check(steps);
        foreach (var step in steps) step.Prepare?.Invoke(world);
        var list = steps.ToArray();
        var look = list.Where(s => s.Look).ToArray();
        foreach (var path in paths.ToList())
        {
            world.Resources.RegisterTemplate(path, root => Build(root, path, list));
            if (look.Length > 0) Looks.Get(world)[path] = look;
        }
    }

    /// <summary>
    /// Runs only the look steps of the template at <paramref name="path"/> on a bare root (the menu
    /// shows characters without rig, guns or network); false when no template there has a look.
    /// </summary>
    public static bool BuildLook(GameObject root, string path)
    {
        if (!Looks.Get(root.World).TryGetValue(path, out var steps)) return false;
        Build(root, path, steps);
        return true;
    }

    /// <summary>Whether every step comes after the steps it needs; the exception says which does not.</summary>
    public static void Check(IReadOnlyList<CharacterStep> steps)
    {
        var before = new HashSet<string>(StringComparer.Ordinal);
        string list = string.Join(", ", steps.Select(s => s.Name));
        foreach (var step in steps)
        {
            foreach (var need in step.Needs)
                if (!before.Contains(need))
                    throw new InvalidOperationException($"character step \"{step.Name}\" needs step \"{need}\" before it; the steps are: {list}");
            if (!before.Add(step.Name))
                throw new InvalidOperationException($"character step \"{step.Name}\" is listed twice; the steps are: {list}");
        }
    }

    private static void Build(GameObject root, string path, CharacterStep[] steps)
    {
        var build = new CharacterBuild(root, path);
        foreach (var step in steps)
        {
            build.Step = step.Name;
            step.Build(build);
        }
    }
}
