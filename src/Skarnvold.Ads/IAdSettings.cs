namespace Skarnvold.Ads;

/// <summary>
/// Where the service keeps what it must remember between runs (the consent answer). The game
/// hands in its device store; nothing is kept anywhere else.
/// </summary>
public interface IAdSettings
{
    bool HasKey(string key);
    int GetInt(string key);
    void SetInt(string key, int value);
}

/// <summary>Settings that live only as long as the object (tools and throwaway services).</summary>
public sealed class MemoryAdSettings : IAdSettings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _values[key] = value;
}
