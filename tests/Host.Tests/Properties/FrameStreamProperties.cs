using System.Net;
using System.Net.Sockets;
using Rook.Engine;
using Rook.Host.Net;
using Rook.Host.Tests.Net;

namespace Rook.Host.Tests.Properties;

/// <summary>Generated frame streams, cut into reads of every size, against the frame reader and a real connection.</summary>
public sealed class FrameStreamProperties
{
    [Fact]
    public void The_reader_delivers_exactly_the_frames_written_in_order_whatever_the_reads()
    {
        Property.Holds(FrameStreams.Stream(maxFrames: 6), stream =>
        {
            var delivered = new List<string>();
            var reader = new FrameReader((protocol, flags, body) => delivered.Add(NetRecorder.FrameText(protocol, flags, body)[6..]));
            foreach (var read in stream.Reads())
            {
                // Each read sits in a buffer larger than it, as the socket's receive buffer does.
                var buffer = new byte[read.Length + 5];
                read.CopyTo(buffer, 0);
                reader.Read(buffer, read.Length);
            }
            Assert.Equal(stream.Frames.Select(f => f.Delivered), delivered);
            Assert.Equal(0, reader.streamRecive.Length);
        }, seed: 20261223, iterations: 100_000);
    }

    [Fact]
    public void A_connection_delivers_exactly_the_frames_its_peer_wrote_then_one_Disconnect()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        Property.Holds(FrameStreams.Stream(maxFrames: 8), stream =>
        {
            var recorder = new NetRecorder();
            using var socket = new SocketRequest(recorder.OnFrame, new Log());
            socket.Connect("127.0.0.1", port, recorder.OnEvent);
            using (var peer = listener.AcceptTcpClient())
            {
                peer.NoDelay = true;
                var wire = peer.GetStream();
                foreach (var read in stream.Reads())
                {
                    wire.Write(read);
                    wire.Flush();
                }
            }
            recorder.WaitFor(r => r.Events.Count() >= 2, "the close is reported");
            // A further wait lets a second report or a late frame show up before the calls are compared.
            Thread.Sleep(2);
            Assert.Equal(
                [$"event {SocketEvent.ConnectSuccess}", .. stream.Frames.Select(f => "frame " + f.Delivered), $"event {SocketEvent.Disconnect}"],
                recorder.Calls);
        }, seed: 7, iterations: 300);
    }
}
