using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevRealm;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Bench;

/// <summary>
/// How long a frame the server writes on an idle link takes to reach the inbox, beside a bare
/// loopback socket that a blocked reader takes the same bytes from. The difference is what the
/// connection's network thread adds to every received frame.
/// </summary>
[MedianColumn]
public class ReceiveLatencyBench
{
    private GameServer _server = null!;
    private GameClient _client = null!;
    private GameSession _session = null!;
    private readonly byte[] _frame = new byte[12];

    private TcpListener _listener = null!;
    private Socket _writer = null!;
    private Socket _reader = null!;
    private readonly byte[] _bytes = new byte[20];

    [GlobalSetup]
    public void Setup()
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_frame, (ushort)_frame.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(_frame.AsSpan(2), 1004);
        _server = new GameServer().Start();
        _client = new GameClient();
        _client.ConnectAsync("127.0.0.1", _server.Port, DevAccount.Tester.Id).GetAwaiter().GetResult();
        _session = _server.NextSessionAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        _session.WaitForTypeAsync(Msg.Connect, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _reader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _reader.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
        _writer = _listener.AcceptSocket();
        _writer.NoDelay = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _reader.Dispose();
        _writer.Dispose();
        _listener.Stop();
    }

    /// <summary>A frame and its seal on a bare socket: the loopback's own cost.</summary>
    [Benchmark(Baseline = true)]
    public int BareSocket()
    {
        _writer.Send(_bytes);
        int got = 0;
        while (got < _bytes.Length) got += _reader.Receive(_bytes, got, _bytes.Length - got, SocketFlags.None);
        return got;
    }

    /// <summary>A frame from the test server until the main loop's drain finds it in the inbox.</summary>
    [Benchmark]
    public ushort FrameToInbox()
    {
        _session.Send(_frame);
        GamePacket? p;
        while (!_client.TryDequeue(out p)) Thread.SpinWait(16);
        return p.Type;
    }
}
