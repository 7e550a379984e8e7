namespace Skarnvold.Net;

/// <summary>Who sent a remote call or stream, and when (room clock, seconds).</summary>
public readonly record struct NetMessageInfo(NetPlayer? Sender, double Timestamp, NetView? View);
