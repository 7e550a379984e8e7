using Skarnvold.Engine;

namespace Skarnvold.Game.Content.Characters;

/// <summary>
/// One step of putting a character template together. <see cref="Needs"/> names the earlier steps
/// whose parts it uses; <see cref="CharacterAssembly"/> refuses a list that runs a step before them.
/// </summary>
public sealed record CharacterStep(string Name, string[] Needs, Action<CharacterBuild> Build)
{
    /// <summary>Registers what the step's builds load (textures, templates) once per world.</summary>
    public Action<World>? Prepare { get; init; }

    /// <summary>Part of the character's look: the menu's character screen builds only these steps.</summary>
    public bool Look { get; init; }
}

/// <summary>A character template being built: its root, its resource path and the step at work.</summary>
public sealed class CharacterBuild
{
    internal CharacterBuild(GameObject root, string path)
    {
        Root = root;
        Path = path;
    }

    public GameObject Root { get; }
    public string Path { get; }
    public string Step { get; internal set; } = "";
    public World World => Root.World;

    /// <summary>
    /// A component an earlier step put on the character; when it is missing the error names the
    /// character, this step and the step that should have made it, and the step does without.
    /// </summary>
    public bool Need<T>(string fromStep, out T part) where T : Component
    {
        part = Root.GetComponentInChildren<T>(true)!;
        if (part is not null) return true;
        Missing($"the {typeof(T).Name} of step \"{fromStep}\"");
        return false;
    }

    /// <summary>A named object an earlier step put under the root, with the same error when it is missing.</summary>
    public bool Need(string fromStep, string objectName, out Transform part)
    {
        part = Root.Transform.FindDeep(objectName)!;
        if (part is not null) return true;
        Missing($"the object \"{objectName}\" of step \"{fromStep}\"");
        return false;
    }

    private void Missing(string what)
        => World.Log.Error($"character \"{Path}\": step \"{Step}\" needs {what}, which is missing");
}
