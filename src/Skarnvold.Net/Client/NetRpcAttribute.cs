namespace Skarnvold.Net;

/// <summary>Marks a component method that remote calls may run. Nothing else can be called by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute;

