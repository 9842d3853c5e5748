/*
 * Runs GameClient's connect, framing, keep-alive and shutdown against a scripted loopback server,
 * or with no link where a manual clock and direct calls are enough. Tests with a live link open it
 * through TestLink, push frames or faults from the session side and read the outcome from the
 * client's queue. A link that ends other than by Dispose shows up there as a marker of type 0
 * whose ReasonText tells why, behind the frames received before it. A frame is a little-endian
 * total length, a type and a body.
 */
using System.Buffers.Binary;
using DevRealm;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Tests.Core;

namespace Varnhold.Tests.Net.Connection;

public class GameClientTests
{
    /// <summary>
    /// Caps the waits it is passed to, so a hang fails the test instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan Bound = TestLink.Bound;
    private const uint Ticket = TestLink.Ticket;

    /// <summary>
    /// Builds a frame whose length field counts the 4 header bytes too: Frame(1004, 1) gives 5, 0,
    /// 0xEC, 0x03 and one body byte.
    /// </summary>
    private static byte[] Frame(ushort type, int bodyLength, byte fill = 0)
    {
        var f = new byte[4 + bodyLength];
        // The fill starts at offset 4, so it cannot disturb the header.
        f.AsSpan(4).Fill(fill);
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
        return f;
    }

    /// <summary>
    /// Skips the length field and reads bytes 2 and 3, so the frame must have at least its 4-byte
    /// header.
    /// </summary>
    private static ushort TypeOf(byte[] f) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2));

    [Fact]
    public async Task ConnectKeysTheLinkAndSends1052()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        Assert.True(client.Keyed);
        Assert.True(client.Connected);
        // Length 16, type 0x041C (1052), then 0x000F4241 (1000001) little-endian at offset 4 and
        // eight zero bytes. The whole array is compared, so a changed field order or width shows
        // up here.
        byte[] expected = [16, 0, 0x1C, 0x04, 0x41, 0x42, 0x0F, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(expected, session.Received[0]);
        Assert.Equal(Ticket, session.Ticket);
        Assert.Empty(session.Violations);
    }

    [Fact]
    public async Task FramesFlowBothWaysByteByByteAndManyPerWrite()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);

        // The fill byte differs between the larger frames of this test, so bytes that slip from
        // one frame into another break the comparison.
        var single = Frame(1004, 30, 0x61);
        await session.SendByteByByteAsync(single);
        Assert.Equal(single, (await TestLink.NextAsync(client)).Data);

        // Total sizes are 4, 8192, 9 and 5 bytes: an empty body, the largest frame allowed, and
        // small frames on both sides of it. The reader has to find each boundary from the length
        // field, not from how the bytes were grouped on arrival.
        byte[][] many = [Frame(2030, 0), Frame(1004, 8188, 0x33), Frame(2031, 5, 7), Frame(1004, 1)];
        session.SendMany(many);
        foreach (var f in many)
        {
            var p = await TestLink.NextAsync(client);
            Assert.Equal(TypeOf(f), p.Type);
            Assert.Equal(f, p.Data);
        }
        // One frame sent byte by byte plus the four sent together.
        Assert.Equal(5, client.FramesIn);

        // The lambdas share one loop variable, so the values 0 to 19 come out right only if
        // SendPacket runs the writer before it returns.
        for (int i = 0; i < 20; i++) client.SendPacket(1004, w => w.Write((uint)i));
        for (int i = 0; i < 20; i++)
        {
            // The type is tested first, so the body is read from 1004 frames alone and the connect
            // frame is passed over.
            var got = await session.WaitForFrameAsync(f => TypeOf(f) == 1004 && BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)) == (uint)i, Bound);
            Assert.Equal(8, got.Length);
        }
        // The connect frame and the twenty sends; a frame sent twice would raise the count.
        Assert.Equal(21, session.Received.Count);
        Assert.Empty(session.Violations);
    }

    /// <summary>
    /// 3 and 0 are below the 4-byte header that the length must include, and 8193 is one above
    /// GameClient.MaxFrame.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8193)]
    [InlineData(0)]
    public async Task ABadReceivedLengthEndsTheLinkAsSoonAsTheHeaderArrives(int length)
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        session.SendBadLength(length);
        var marker = await TestLink.NextAsync(client);
        // The failure arrives as a queued marker rather than an exception, so the code that drains
        // the queue learns of it in order with the frames.
        Assert.Equal(0, marker.Type);
        Assert.Equal("Bad frame size " + length, marker.ReasonText);
    }

    [Fact]
    public async Task AReceivedFrameOfTypeZeroIsDroppedAndTheLinkStays()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        var lines = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        // Type 0 is what the client uses for its own lost-link marker, so a server frame of that
        // type must not reach the queue, where it would pass for one.
        session.Send(Frame(0, 4, 0x41)); // "AAAA" would read as a lost-link reason
        var after = Frame(1004, 3);
        // A good frame behind the dropped one gives the test something to wait for and proves the
        // reader is still in step.
        session.Send(after);
        var p = await TestLink.NextAsync(client);
        Assert.Equal(after, p.Data);
        // The dropped frame is left out of the count as well as out of the queue.
        Assert.Equal(1, client.FramesIn);
        Assert.False(client.TryDequeue(out _));
        lock (lines) Assert.Contains("GameClient: dropped a received frame of type 0 (8 bytes)", lines);
    }

    [Theory]
    [InlineData(10010, 10)] // a general action too short for the field the translation reads
    [InlineData(10010, 17)]
    public async Task AFrameThatCannotBeTranslatedEndsTheLinkInPlainWords(ushort type, int length)
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        // The theory's length is the size of the whole frame, hence the 4 taken off: 10 means 6
        // body bytes.
        session.Send(Frame(type, length - 4));
        var marker = await TestLink.NextAsync(client);
        Assert.Equal(0, marker.Type);
        // The player-facing text is a fixed one, not the message of the exception that the
        // translation raised.
        Assert.Equal(PeerFault.GameMessage, marker.ReasonText);
    }

    [Fact]
    public async Task ServerClosingMidFrameGivesTheCloseMarkerAfterEarlierFrames()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        var whole = Frame(1004, 10);
        session.Send(whole);
        // The cut falls inside a 44-byte frame. Its bytes must be discarded: the next thing in the
        // queue after the whole frame is the marker, not a partial frame.
        session.CloseMidFrame(Frame(1004, 40), 20);
        Assert.Equal(whole, (await TestLink.NextAsync(client)).Data);
        var marker = await TestLink.NextAsync(client);
        Assert.Equal(0, marker.Type);
        Assert.Equal("Server closed the connection", marker.ReasonText);
    }

    [Fact]
    public async Task FramesSentAfterAnOrderlyCloseStillReportTheClose()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        // Frames queued as the close arrives go out before the close is seen: the first draws the
        // server's reset, the next ones meet a broken pipe.
        session.CloseNow();
        // Enough sends to run on past the moment the close takes effect. The sends must not throw,
        // and a write error must not replace the orderly close as the reported reason.
        for (int i = 0; i < 200; i++)
            client.SendPacket(1004, w => w.Write((uint)i));
        var marker = await TestLink.NextAsync(client);
        Assert.Equal(0, marker.Type);
        Assert.Equal("Server closed the connection", marker.ReasonText);
    }

    /// <summary>
    /// Each row pairs a fault with the exact exception type and text that ConnectAsync must give,
    /// since no marker can be queued for a link that was not keyed.
    /// </summary>
    public static TheoryData<KeyFault, Type, string> KeyFaults => new()
    {
        { KeyFault.OversizedKeyFrame, typeof(InvalidDataException), "Bad key frame size" },
        { KeyFault.InvalidDhKey, typeof(FormatException), "Invalid server DH key" },
        { KeyFault.CloseMidKeyFrame, typeof(EndOfStreamException), "Server closed the connection" },
        { KeyFault.Silence, typeof(TimeoutException), "Key exchange timed out after 0.3 s" },
    };

    [Theory]
    [MemberData(nameof(KeyFaults))]
    public async Task KeyExchangeFailuresFailTheConnectTask(KeyFault fault, Type kind, string text)
    {
        await using var server = new GameServer { KeyFault = fault }.Start();
        // Only the silent server may run into the time-out; the others must fail on what they send, however slow the machine.
        var timeout = fault == KeyFault.Silence ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(5);
        using var client = new GameClient { KeyExchangeTimeout = timeout };
        // ThrowsAny accepts whatever comes, because the wanted type is known only at run time;
        // IsType then demands that exact type, not a derived one.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => client.ConnectAsync("127.0.0.1", server.Port, Ticket).WaitAsync(Bound));
        Assert.IsType(kind, e);
        // The text also tells the client's own time-out from the TimeoutException that WaitAsync
        // raises when Bound runs out.
        Assert.Equal(text, e.Message);
        Assert.False(client.Keyed);
    }

    [Fact]
    public async Task AnOversizedKeyFrameFailsOnItsFirstFifteenBytes()
    {
        // The server sends only the head of the key frame and then waits: the size alone must end
        // the connect, well before the key exchange's own time-out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // Port 0 lets the system pick a free port, which is known only after Start.
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var head = new byte[15];
            // The size field takes bytes 11 to 14, so the 15-byte head ends right behind it. The
            // value is 8193, one too many.
            BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(11), GameClient.MaxFrame + 1);
            // The key exchange is encrypted under the default seed, so a plain head would decrypt
            // to some other size.
            new BlowfishCipher(GameClient.DefaultSeed).Encrypt(head, head);
            var accepted = listener.AcceptTcpClientAsync();
            using var client = new GameClient { KeyExchangeTimeout = TimeSpan.FromMinutes(5) };
            var connect = client.ConnectAsync("127.0.0.1", port, Ticket);
            // The peer stays open until the test ends. Closing it earlier would give the client an
            // end of stream to fail on instead of the size.
            using var peer = await accepted.WaitAsync(Bound);
            await peer.GetStream().WriteAsync(head);
            // ThrowsAsync wants exactly this type, so running into Bound, a TimeoutException, does
            // not pass.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => connect.WaitAsync(Bound));
            Assert.Equal("Bad key frame size", e.Message);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public async Task AKeyFrameOfTheLargestSizeIsAccepted()
    {
        // The accepting side of the size limit: MaxFrame itself passes, while MaxFrame + 1 is
        // refused in the test above.
        await using var server = new GameServer { KeyFrameSize = GameClient.MaxFrame }.Start();
        using var client = new GameClient();
        await client.ConnectAsync("127.0.0.1", server.Port, Ticket).WaitAsync(Bound);
        var session = await server.NextSessionAsync(Bound);
        await session.WaitForTypeAsync(Msg.Connect, Bound);
        Assert.True(client.Keyed);
    }

    [Fact]
    public async Task AnUnansweredConnectTimesOut()
    {
        var (listener, filler, port) = TestLink.Unanswering();
        // These are real variables despite their names, not discards: both sockets stay open until
        // the method ends, which keeps the port unanswering during the connect.
        using var _ = listener;
        using var __ = filler;
        using var client = new GameClient { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        var e = await Assert.ThrowsAsync<TimeoutException>(() => client.ConnectAsync("127.0.0.1", port, Ticket).WaitAsync(Bound));
        Assert.Equal("Connect timed out after 0.3 s", e.Message);
    }

    [Fact]
    public async Task ARefusedConnectIsThePlatformError()
    {
        // Takes a free port and releases it again, so the connect goes to a port where nothing
        // listens.
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        int port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        using var client = new GameClient();
        await Assert.ThrowsAsync<System.Net.Sockets.SocketException>(() => client.ConnectAsync("127.0.0.1", port, Ticket).WaitAsync(Bound));
    }

    [Fact]
    public async Task ASendBeforeTheLinkIsKeyedWaitsAndFollows1052()
    {
        await using var server = new GameServer().Start();
        // The key frame waits until the frame is sent: a loaded machine could otherwise key the link first.
        using var sent = new ManualResetEventSlim();
        // Holds the server before its key frame until the send below is made. The wait is bounded,
        // so a failed assertion cannot block the server for good.
        server.SessionStarted = _ => sent.Wait(Bound);
        using var client = new GameClient();
        var connecting = client.ConnectAsync("127.0.0.1", server.Port, Ticket);
        Assert.False(client.Keyed);
        // The frame is accepted while no key exists yet, so the client has to hold it back until
        // the connect frame is out.
        client.SendPacket(1004, w => w.Write(0xCAFEu));
        sent.Set();
        await connecting.WaitAsync(Bound);
        var session = await server.NextSessionAsync(Bound);
        var talk = await session.WaitForTypeAsync(1004, Bound);
        Assert.Equal(0xCAFEu, BinaryPrimitives.ReadUInt32LittleEndian(talk.AsSpan(4)));
        // Order matters as much as arrival: the connect frame comes first and the early send
        // second.
        Assert.Equal([Msg.Connect, (ushort)1004], session.Received.Select(TypeOf));
        Assert.Empty(session.Violations);
    }

    [Fact]
    public async Task AnOversizedFrameIsRefusedAndTheLinkStaysWhole()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        var sent = new List<ushort>();
        client.Sent = (t, _) => sent.Add(t);
        // MaxFrame - 3 body bytes plus the 4-byte header make 8193, one above the limit. The
        // refusal is thrown to the caller and the Sent hook is not called.
        var e = Assert.Throws<InvalidOperationException>(() => client.SendPacket(1004, w => w.Zeros(GameClient.MaxFrame - 3)));
        Assert.Equal("Frame too long: 8193 bytes (type 1004)", e.Message);
        Assert.Empty(sent);
        // The largest legal frame, 8188 + 4 = 8192 bytes, follows the refused one. It arrives
        // whole only if the refusal left no bytes in the stream and did not advance the cipher.
        client.SendPacket(1004, w => w.Zeros(GameClient.MaxFrame - 4));
        var got = await session.WaitForTypeAsync(1004, Bound);
        Assert.Equal(GameClient.MaxFrame, got.Length);
        Assert.Empty(session.Violations);
    }

    [Fact]
    public async Task TheSentHookSeesFramesButNeverAPassword()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        var seen = new List<byte[]>();
        var lines = new SyncList<string>();
        using var sink = Log.AddSink((_, line) => { lock (lines) lines.Add(line); });
        // The frame is copied before the hook throws. The throw is deliberate: a failing observer
        // must not keep the frame from the wire.
        client.Sent = (_, f) => { seen.Add(f.ToArray()); throw new InvalidOperationException("observer trouble"); };

        // The register body: account, hero name and password, 16 bytes each, then mesh and class.
        var password = "hunter2-secret!!"u8.ToArray();
        client.SendPacket(Msg.Register, w =>
        {
            w.Write("tester\0\0\0\0\0\0\0\0\0\0"u8);
            w.Write("Heroname\0\0\0\0\0\0\0\0"u8);
            w.Write(password);
            w.Write((ushort)1003);
            w.Write((byte)10);
        });
        var wire = await session.WaitForTypeAsync(Msg.Register, Bound);
        // With the 4-byte header the account is at 4, the hero name at 20 and the password at 36.
        // The server must get the real password.
        Assert.Equal(password, wire.AsSpan(36, 16).ToArray());

        var observed = Assert.Single(seen);
        // 4 + 16 + 16 + 16 + 2 + 1 = 55: the hook sees the full length, with the password bytes
        // zeroed and the fields around them intact.
        Assert.Equal(55, observed.Length);
        Assert.Equal(new byte[16], observed.AsSpan(36, 16).ToArray());
        Assert.Equal("Heroname"u8.ToArray(), observed.AsSpan(20, 8).ToArray());
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("hunter2"));
    }

    [Fact]
    public async Task AfterDisposeSendsAreDroppedAndNoMarkerComes()
    {
        await using var link = await TestLink.OpenAsync();
        var (client, session) = (link.Client, link.Session);
        client.Dispose();
        client.SendPacket(1004, w => w.Write(1u));
        // Waiting for the session's end makes its Received list final before it is counted.
        await session.Ended.WaitAsync(Bound);
        Assert.False(client.TryDequeue(out _));
        // The one frame is the connect frame; the send after Dispose neither throws nor goes out.
        Assert.Single(session.Received);
    }

    [Fact]
    public async Task DebugResetEndsTheLinkWithAMarker()
    {
        await using var link = await TestLink.OpenAsync();
        var client = link.Client;
        client.DebugReset();
        Assert.Equal(0, (await TestLink.NextAsync(client)).Type);
    }

    [Fact]
    public async Task ASilentServerEndsTheLinkAfter60sOnlyWhileTheHeroIsIn()
    {
        var clock = new ManualClock();
        await using var link = await TestLink.OpenAsync(clock);
        var (client, session) = (link.Client, link.Session);

        // An hour of silence does nothing while HeartbeatUid is 0. The clock is manual, so the
        // short real delay gives the network thread time to act wrongly.
        clock.Advance(3_600_000);
        await Task.Delay(30);
        Assert.False(client.TryDequeue(out _));

        // This frame renews the time of the last receive. Without it, setting HeartbeatUid would
        // find an hour of silence and end the link at once.
        session.Send(Frame(1004, 2));
        Assert.Equal(1004, (await TestLink.NextAsync(client)).Type);
        client.HeartbeatUid = 77;
        // One millisecond over, because silence of exactly SilentLinkMs is still allowed.
        clock.Advance(GameClient.SilentLinkMs + 1);
        var marker = await TestLink.NextAsync(client);
        Assert.Equal(0, marker.Type);
        Assert.Equal("No reply from the server for 60 s", marker.ReasonText);
    }

    [Fact]
    public async Task BackgroundPingsReachTheServerFromTheNetworkThread()
    {
        var clock = new ManualClock();
        await using var link = await TestLink.OpenAsync(clock);
        var (client, session) = (link.Client, link.Session);
        // Written by the Sent hook, which runs on the thread that sends, so its id shows who made
        // the ping.
        int sentOn = -1;
        client.Sent = (t, _) => { if (t == 1009) sentOn = Environment.CurrentManagedThreadId; };
        client.HeartbeatUid = 77;
        // The test drains nothing from the queue after this, so the pump counts as stalled and the
        // network thread takes over the ping.
        clock.Advance(GameClient.PumpStallMs);
        session.Send(Frame(1004, 0)); // keeps the silent-link limit away
        var ping = await session.WaitForTypeAsync(1009, Bound);
        // Ping layout: uid at offset 4, 27 at 12 and the clock's milliseconds at 16.
        Assert.Equal(24, ping.Length);
        Assert.Equal(77u, BinaryPrimitives.ReadUInt32LittleEndian(ping.AsSpan(4)));
        Assert.Equal(27u, BinaryPrimitives.ReadUInt32LittleEndian(ping.AsSpan(12)));
        Assert.Equal((uint)clock.NowMs, BinaryPrimitives.ReadUInt32LittleEndian(ping.AsSpan(16)));
        Assert.Equal(1, client.BackgroundPings);
        Assert.NotEqual(Environment.CurrentManagedThreadId, sentOn);
        // Polls because the counter may rise after the bytes have reached the server; the timer
        // cancels the delay, and so fails the test, if it stays at 0.
        using var timer = new CancellationTokenSource(Bound);
        while (client.FramesOut < 1) await Task.Delay(2, timer.Token);
    }

    [Fact]
    public void KeepAlivePingsOnlyWhileThePumpIsStalled()
    {
        var clock = new ManualClock(-5000); // stamps may be negative and wrap
        // Not connected: KeepAlive is called directly here, and the Sent hook shows the pings
        // without a server.
        using var client = new GameClient(clock);
        var pings = new List<byte[]>();
        client.Sent = (t, f) => { if (t == 1009) pings.Add(f.ToArray()); };

        clock.Advance(20_000);
        client.KeepAlive();
        Assert.Empty(pings); // keep-alive is off while HeartbeatUid is 0

        client.HeartbeatUid = 5;
        // Draining stamps the pump as alive even when the queue is empty, so the stall is counted
        // from here.
        client.TryDequeue(out _);
        (int Advance, bool Pump, int Expected)[] steps =
        [
            (7_999, false, 0), (1, false, 1), (9_999, false, 1), (1, false, 2), (10_000, false, 3),
            (0, true, 3), (9_000, false, 3), (2_000, true, 3),
        ];
        // A ping needs a stall of 8 s and 10 s since the last ping. After 7,999 ms there is none,
        // 1 ms later the first, and 10 s after that the second. At the 9,000 step the stall is
        // long enough but the last ping is too recent; at the last step 11 s have passed since
        // that ping, but the pump has just drained. The run spans 59 s from construction, short of
        // the silent-link limit.
        foreach (var (advance, pump, expected) in steps)
        {
            clock.Advance(advance);
            if (pump) client.TryDequeue(out _);
            client.KeepAlive();
            Assert.Equal(expected, pings.Count);
        }
    }

    [Fact]
    public void KeepAliveCountsFromTheLastReceiveAndPingsAcrossTheWrap()
    {
        // Starts 3 s below int.MaxValue, so the stamp turns negative before the first ping is due;
        // elapsed time must come from a wrapping subtraction, not from comparing stamps.
        var clock = new ManualClock(int.MaxValue - 3000);
        using var client = new GameClient(clock);
        var pings = new List<byte[]>();
        client.Sent = (t, f) => { if (t == 1009) pings.Add(f.ToArray()); };
        client.HeartbeatUid = 9;
        clock.Advance(GameClient.PumpStallMs);
        client.KeepAlive();
        var ping = Assert.Single(pings);
        Assert.Equal([24, 0, 0xF1, 0x03, 9, 0, 0, 0, 0, 0, 0, 0, 27, 0, 0, 0], ping[..16]);
        Assert.Equal((uint)clock.NowMs, BinaryPrimitives.ReadUInt32LittleEndian(ping.AsSpan(16)));
        Assert.Equal(1, client.BackgroundPings);
        // Brings the silence to exactly SilentLinkMs, which KeepAlive still accepts; the next
        // millisecond makes it throw.
        clock.Advance(GameClient.SilentLinkMs - GameClient.PumpStallMs);
        client.KeepAlive();
        clock.Advance(1);
        Assert.Equal("No reply from the server for 60 s", Assert.Throws<TimeoutException>(client.KeepAlive).Message);
    }

    [Fact]
    public void TheNetworkThreadBlocksUntilTheNextKeepAliveCheckIsDue()
    {
        var clock = new ManualClock(1000);
        using var client = new GameClient(clock);
        Assert.Equal(Timeout.Infinite, client.KeepAliveWaitMs()); // keep-alive off: only bytes or sends wake it
        client.HeartbeatUid = 5;
        (int Advance, bool Pump, bool Check, int Expected)[] steps =
        [
            (0, true, false, 250),       // the pump drains: nothing is due for 8 s
            (7_900, false, false, 100),  // the stall limit is 100 ms away
            (100, false, true, 250),     // the first ping went out; the next is 10 s away
            (9_990, false, false, 10),
            (50_000, false, false, 1),   // past the silent-link limit: check at once
        ];
        // The wait is the time to the next due check, held between 1 and 250 ms. After 7,900 ms of
        // stall 100 ms remain; the ping at 8,000 puts the next one 10 s off, which is cut to 250;
        // 9,990 ms later 10 remain. The last step is far overdue and gives 1, not 0 or a negative
        // number.
        foreach (var (advance, pump, check, expected) in steps)
        {
            clock.Advance(advance);
            if (pump) client.TryDequeue(out _);
            if (check) client.KeepAlive();
            Assert.Equal(expected, client.KeepAliveWaitMs());
        }
    }
}
