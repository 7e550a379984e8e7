using LiteNetLib.Utils;

namespace Skarnvold.Net;

/// <summary>
/// What a client sends with its connect request. <see cref="Region"/> names the region lobby the
/// client wants on a server that hosts several; empty means the server's own region (and older
/// clients, which end the payload after the user id).
/// </summary>
public sealed record ConnectPayload(string Key, ushort ProtocolVersion, string GameVersion, string UserId, string Region = "")
{
    public void WriteTo(NetDataWriter w)
    {
        w.PutString(Key);
        w.Put(ProtocolVersion);
        w.PutString(GameVersion);
        w.PutString(UserId);
        if (Region.Length > 0) w.PutString(Region);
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
            if (r.AvailableBytes > 0) p = p with { Region = r.ReadString() };
            return r.AvailableBytes == 0 ? p : null;
        }
        catch (ProtocolException)
        {
            return null;
        }
    }
}
