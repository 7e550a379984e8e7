namespace Skarnvold.Net;

/// <summary>
/// Limits a text argument of a [NetRpc] handler to a fixed list: a call carrying any other text runs
/// nothing and is logged. For calls that forward a name (the weapon sync call's function name).
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class NetOneOfAttribute(params string[] values) : Attribute
{
    public IReadOnlyList<string> Values { get; } = values;
}
