using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>What a client sends with its connect request.</summary>
public sealed record ConnectPayload(string Key, ushort ProtocolVersion, string GameVersion, string UserId)
{
    public void WriteTo(NetDataWriter w)
    {
        w.PutString(Key);
        w.Put(ProtocolVersion);
        w.PutString(GameVersion);
        w.PutString(UserId);
    }

    public byte[] ToBytes()
    {
        var w = new NetDataWriter();
        WriteTo(w);
        return w.CopyData();
    }

    /// <summary>Reads a payload; null when it is not one of ours (no reply is owed to such a request).</summary>
    public static ConnectPayload? TryRead(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new NetDataReader(data.ToArray());
            var p = new ConnectPayload(r.ReadString(), r.ReadUShort(), r.ReadString(), r.ReadString());
            return r.AvailableBytes == 0 ? p : null;
        }
        catch (ProtocolException)
        {
            return null;
        }
    }
}
