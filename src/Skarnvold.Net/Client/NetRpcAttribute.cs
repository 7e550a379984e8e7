namespace Skarnvold.Net;

/// <summary>Marks a component method that remote calls may run. Nothing else can be called by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetRpcAttribute : Attribute;

/// <summary>Who sent a remote call or stream, and when (room clock, seconds).</summary>
public readonly record struct NetMessageInfo(NetPlayer? Sender, double Timestamp, NetView? View);
