namespace Skarnvold.Game.Content.Maps;

/// <summary>A map file that cannot be read or breaks the format; the message lists every problem found.</summary>
public sealed class MapFormatException(string source, IReadOnlyList<string> problems)
    : Exception($"{source}: {string.Join("; ", problems)}")
{
    public string MapSource { get; } = source;
    public IReadOnlyList<string> Problems { get; } = problems;
}
