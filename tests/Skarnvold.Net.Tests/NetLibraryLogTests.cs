/*
 * Checks that NetLibraryLog turns each message from the network library into one log line, whether
 * or not its text works as a format string.
 */
using LiteNetLib;
using Skarnvold.Engine;

namespace Skarnvold.Net.Tests;

public class NetLibraryLogTests
{
    /// <summary>
    /// The last case has an unclosed placeholder, so formatting cannot work; the text is kept and
    /// the argument is added after it.
    /// </summary>
    [Theory]
    [InlineData("[B]Bind exception: System.Net.Sockets.SocketException (98): Address already in use\n   at System.Net.Sockets.Socket.Bind(EndPoint localEP)", new object[0], "[B]Bind exception: System.Net.Sockets.SocketException (98): Address already in use")]
    [InlineData("peer {0} sent {1} bytes", new object[] { "p1", 12 }, "peer p1 sent 12 bytes")]
    [InlineData("odd {braces} and {0", new object[] { 3 }, "odd {braces} and {0 3")]
    public void LibraryMessagesBecomeOneLogLineEach(string message, object[] args, string expected)
    {
        var sink = new LogSink { Console = false };
        new NetLibraryLog(sink).WriteNet(NetLogLevel.Error, message, args);
        var line = Assert.Single(sink.Captured);
        Assert.Equal($"network library (Error): {expected}", line.Text);
    }
}
