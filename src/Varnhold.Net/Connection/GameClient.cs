using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Varnhold.Core;
using Varnhold.Net.Messages;

namespace Varnhold.Net.Connection;

/// <summary>
/// One connection to a game server: frames, translates, seals and ciphers outgoing messages,
/// splits the received stream into frames on its own network thread, and turns every failure of
/// the link into one marker frame of type 0. Never restarted: after a failure or
/// <see cref="Dispose"/> the owner makes a new one.
/// </summary>
public sealed partial class GameClient : IDisposable
{
    // Forwards under the names the message numbers also go by; code says Msg (one name per number).
    public const ushort MsgRegister = Msg.Register;
    public const ushort MsgTalk = Msg.Talk;
    public const ushort MsgHero = Msg.Hero;
    public const ushort MsgConnect = Msg.Connect;
    public const int MaxFrame = 8192;
    public const int PumpStallMs = 8000;
    public const int BackgroundPingMs = 10000;
    public const int SilentLinkMs = 60000;
    public const int SealLength = 8;

    private const int ReadBufferSize = 16384;
    private const int AccumulatorSize = 32768;
    // The longest the network thread sleeps between keep-alive checks while keep-alive is on: the
    // connection's clock can be a test's, which jumps, so the due time alone cannot be trusted.
    private const int KeepAliveWakeMs = 250;

    // The password field of the register message, blanked in what the Sent hook sees.
    private const int RegisterPasswordOffset = 36;
    private const int RegisterPasswordLength = 16;

    /// <summary>The ASCII bytes of the default key seed (a copy).</summary>
    public static byte[] DefaultSeed => Encoding.ASCII.GetBytes(NetSettings.DefaultSeed);

    /// <summary>The client's seal, sent after every frame (a copy).</summary>
    public static byte[] ClientSeal => Seal.ToArray();

    private static ReadOnlySpan<byte> Seal => "ELKtdmho"u8;

    private readonly ConcurrentQueue<GamePacket> _inbox = new();
    private readonly object _sendLock = new();
    private readonly BlowfishCipher _cipher;
    private readonly ConcurrentQueue<OutgoingFrame> _outbox = new();
    private readonly IMonoClock _clock;
    // Frames handed to SendPacket while the key exchange runs: they wait for the new key.
    private readonly List<OutgoingFrame> _pending = [];
    private TcpClient? _tcp;
    private NetworkStream? _stream;
    private CancellationTokenSource? _cts;
    private Thread? _io;
    private bool _keyed;
    private bool _disposed;

    private uint _heartbeatUid;
    private int _lastPumpMs;
    private int _lastReceiveMs;
    private int _lastBackgroundPingMs;

    // Written by the network thread, read by the main thread: both sides go through Interlocked.
    private long _bytesIn;
    private long _framesIn;
    private long _framesOut;
    private long _backgroundPings;

    // Wakes the network thread when the outbox gets an entry or keep-alive is switched: published
    // by the network thread before it blocks and taken by the first sender after, so a burst of
    // sends costs one wake-up and the others find nothing to do.
    private TaskCompletionSource? _wakeSource;
    private readonly Action _wakeAction;

    /// <summary>Ciphered bytes received by the network thread.</summary>
    public long BytesIn => Interlocked.Read(ref _bytesIn);

    /// <summary>Frames put into the inbox (the marker not counted).</summary>
    public long FramesIn => Interlocked.Read(ref _framesIn);

    /// <summary>Outbox entries sent by the network thread.</summary>
    public long FramesOut => Interlocked.Read(ref _framesOut);

    /// <summary>Background pings sent.</summary>
    public long BackgroundPings => Interlocked.Read(ref _backgroundPings);

    /// <summary>Time allowed for the TCP connect.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time allowed from the TCP connect to a complete server key frame.</summary>
    public TimeSpan KeyExchangeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public GameClient() : this(MonoClock.System) { }

    public GameClient(IMonoClock clock)
    {
        _clock = clock;
        _wakeAction = Wake;
        _cipher = new BlowfishCipher(DefaultSeed);
        int now = clock.NowMs;
        _lastPumpMs = now;
        _lastReceiveMs = now;
    }

    /// <summary>The hero's id; 0 switches keep-alive off.</summary>
    public uint HeartbeatUid
    {
        get => Volatile.Read(ref _heartbeatUid);
        set
        {
            Volatile.Write(ref _heartbeatUid, value);
            Wake(); // a thread blocked without a time limit starts its keep-alive checks now
        }
    }

    public bool Connected
    {
        get
        {
            try { return _tcp?.Client is { Connected: true }; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    /// <summary>True once the key exchange has re-keyed the link.</summary>
    public bool Keyed
    {
        get { lock (_sendLock) return _keyed; }
    }

    public int MsSinceReceive => MonoClock.Since(_clock.NowMs, Volatile.Read(ref _lastReceiveMs));

    /// <summary>Opens the link, runs the key exchange, sends 1052 with the ticket and starts the network thread.</summary>
    public async Task ConnectAsync(string host, int port, uint ticket)
    {
        var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        var cts = new CancellationTokenSource();
        lock (_sendLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_tcp != null) throw new InvalidOperationException("A connection is never restarted");
            _tcp = tcp;
            _cts = cts;
        }
        using (var connectTimer = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
        {
            connectTimer.CancelAfter(ConnectTimeout);
            try
            {
                await tcp.ConnectAsync(host, port, connectTimer.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cts.IsCancellationRequested)
            {
                throw new TimeoutException("Connect timed out after " + Seconds(ConnectTimeout) + " s");
            }
        }
        lock (_sendLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _stream = tcp.GetStream();
        }

        byte[] frame;
        using (var keyTimer = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
        {
            keyTimer.CancelAfter(KeyExchangeTimeout);
            try
            {
                var head = await ReadExactDecrypted(15, keyTimer.Token).ConfigureAwait(false);
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(ClientKeyExchange.ServerHeaderLength));
                // Below 4 the frame cannot even hold its own size field.
                if (size > MaxFrame || size < 4) throw new InvalidDataException("Bad key frame size");
                var rest = await ReadExactDecrypted((int)size - 4, keyTimer.Token).ConfigureAwait(false);
                frame = [.. head, .. rest];
            }
            catch (OperationCanceledException) when (!cts.IsCancellationRequested)
            {
                throw new TimeoutException("Key exchange timed out after " + Seconds(KeyExchangeTimeout) + " s");
            }
        }

        var exchange = new ClientKeyExchange();
        var reply = exchange.BuildReply(frame);
        var key = exchange.SharedKey.Length > BlowfishCipher.KeySize ? exchange.SharedKey[..BlowfishCipher.KeySize] : exchange.SharedKey;
        var connect = Build(Msg.Connect, ticket, static (w, t) =>
        {
            w.Write(t);
            w.Write(0u);
            w.Write(0u);
        });

        Thread io;
        lock (_sendLock)
        {
            var stream = _stream ?? throw new ObjectDisposedException(nameof(GameClient));
            _cipher.Encrypt(reply, reply);
            stream.Write(reply);
            // Re-key, 1052 and the thread's birth all under the lock, so no other frame can slip
            // between them or be ciphered under a key the server no longer expects.
            _cipher.GenerateKeys(key);
            _cipher.SetIVs(exchange.ClientIv, exchange.ServerIv);
            _cipher.Encrypt(connect.Bytes, connect.Bytes);
            stream.Write(connect.Bytes);
            connect.Return();
            foreach (var waiting in _pending)
            {
                _cipher.Encrypt(waiting.Bytes, waiting.Bytes);
                _outbox.Enqueue(waiting);
            }
            _pending.Clear();
            _keyed = true;
            io = new Thread(NetworkLoop) { IsBackground = true, Name = "GameClient.Network" };
            _io = io;
        }
        io.Start();
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes and deciphers them with the receiving direction.</summary>
    public async Task<byte[]> ReadExactDecrypted(int count, CancellationToken token = default)
    {
        var stream = _stream ?? throw new InvalidOperationException("Not connected");
        var buf = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = await stream.ReadAsync(buf.AsMemory(got), token).ConfigureAwait(false);
            if (n <= 0) throw new EndOfStreamException("Server closed the connection");
            got += n;
        }
        _cipher.Decrypt(buf, buf);
        return buf;
    }

    public bool TryDequeue(out GamePacket packet)
    {
        Volatile.Write(ref _lastPumpMs, _clock.NowMs);
        return _inbox.TryDequeue(out packet!);
    }

    public void Dispose()
    {
        lock (_sendLock)
        {
            _disposed = true;
            _stream = null;
            foreach (var waiting in _pending) waiting.Return();
            _pending.Clear();
        }
        try { _cts?.Cancel(); } catch (Exception) { /* already gone */ }
        try { _tcp?.Dispose(); } catch (Exception) { /* already gone */ }
    }

    /// <summary>Closes the socket with a reset, as a dropped link would (developer test mode).</summary>
    public void DebugReset()
    {
        try
        {
            var socket = _tcp?.Client;
            if (socket == null) return;
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception) { /* the link is going anyway */ }
    }

    private void NetworkLoop()
    {
        var cts = _cts!;
        try
        {
            Run(cts.Token);
        }
        catch (Exception e)
        {
            if (cts.IsCancellationRequested) return;
            _inbox.Enqueue(new GamePacket(0, Encoding.UTF8.GetBytes(MarkerReason(e))));
        }
    }

    /// <summary>
    /// The lost-link reason for a failure of the loop: the link's own texts as they are, a frame
    /// that could not be translated in plain words (its detail logged).
    /// </summary>
    internal static string MarkerReason(Exception e)
    {
        if (e is InvalidDataException || !PeerFault.IsUnreadable(e)) return e.Message;
        Log.Warning("GameClient: unreadable frame: " + e.GetType().Name + ": " + e.Message);
        return PeerFault.GameMessage;
    }

    /// <summary>
    /// The network thread: it blocks until bytes arrive, the outbox has an entry or the next
    /// keep-alive check is due, so a received frame waits for nothing and an idle link costs no
    /// wake-ups while keep-alive is off.
    /// </summary>
    private void Run(CancellationToken token)
    {
        var socket = _tcp!.Client;
        var read = new byte[ReadBufferSize];
        var acc = new byte[AccumulatorSize];
        Task<int>? receive = null;
        Task? wake = null;
        int h = 0;
        while (!token.IsCancellationRequested)
        {
            while (_outbox.TryDequeue(out var entry))
            {
                // The buffer goes back to the pool only once the socket has taken every byte of it.
                try { WriteAll(socket, entry.Bytes); }
                finally { entry.Return(); }
                Interlocked.Increment(ref _framesOut);
            }

            // At most 8199 bytes stay buffered between reads, so there is always room for one.
            if (receive == null)
            {
                receive = socket.ReceiveAsync(read.AsMemory(0, Math.Min(ReadBufferSize, AccumulatorSize - h)), SocketFlags.None, token).AsTask();
                // Arriving bytes wake the thread as a send does, so it waits on the wake alone: a
                // sender ending a wait on two tasks would unhook it from the other, which allocates.
                receive.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(_wakeAction);
            }
            wake ??= ArmWake();
            // An entry queued or bytes received before the wake was published found none to take.
            if (!receive.IsCompleted && !wake.IsCompleted && _outbox.IsEmpty) wake.Wait(KeepAliveWaitMs());
            if (wake.IsCompleted) wake = null;
            if (!receive.IsCompleted)
            {
                KeepAlive();
                continue;
            }

            int n;
            try { n = receive.GetAwaiter().GetResult(); } // a socket error or the cancellation leaves here
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // A server that closes with bytes of ours unread resets instead: it closed all the same.
                throw new EndOfStreamException("Server closed the connection", e);
            }
            receive = null;
            if (n <= 0) throw new EndOfStreamException("Server closed the connection");
            Volatile.Write(ref _lastReceiveMs, _clock.NowMs);
            KeepAlive();
            _cipher.Decrypt(read.AsSpan(0, n), acc.AsSpan(h, n));
            Interlocked.Add(ref _bytesIn, n);
            h += n;
            if (h < 4) continue;

            int p = 0;
            while (h - p > 3)
            {
                int len = BinaryPrimitives.ReadUInt16LittleEndian(acc.AsSpan(p, 2));
                if (len < 4 || len > MaxFrame) throw new InvalidDataException("Bad frame size " + len.ToString(CultureInfo.InvariantCulture));
                if (h - p < len + SealLength) break;
                var frame = WireOstra.Incoming(acc.AsSpan(p, len).ToArray());
                p += len + SealLength;
                ushort type = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2, 2));
                if (type == 0)
                {
                    // Type 0 is the connection's own lost-link marker; a server cannot send one.
                    Log.Warning("GameClient: dropped a received frame of type 0 (" + len.ToString(CultureInfo.InvariantCulture) + " bytes)");
                    continue;
                }
                Interlocked.Increment(ref _framesIn);
                _inbox.Enqueue(new GamePacket(type, frame));
            }
            if (p > 0)
            {
                Buffer.BlockCopy(acc, p, acc, 0, h - p);
                h -= p;
            }
        }
    }

    /// <summary>
    /// How long the network thread may block: without keep-alive until something arrives; with it
    /// until the next check can be due on the connection's clock, but never longer than 250 ms.
    /// </summary>
    internal int KeepAliveWaitMs()
    {
        if (HeartbeatUid == 0) return Timeout.Infinite;
        int now = _clock.NowMs;
        int silent = SilentLinkMs + 1 - MonoClock.Since(now, Volatile.Read(ref _lastReceiveMs));
        int stall = PumpStallMs - MonoClock.Since(now, Volatile.Read(ref _lastPumpMs));
        int last = Volatile.Read(ref _lastBackgroundPingMs);
        int pingGap = last == 0 ? 0 : BackgroundPingMs - MonoClock.Since(now, last);
        return Math.Clamp(Math.Min(silent, Math.Max(stall, pingGap)), 1, KeepAliveWakeMs);
    }

    /// <summary>Keep-alive check of the network thread: the silent-link limit and background pings.</summary>
    internal void KeepAlive()
    {
        uint uid = HeartbeatUid;
        if (uid == 0) return;
        int now = _clock.NowMs;
        if (MonoClock.Since(now, Volatile.Read(ref _lastReceiveMs)) > SilentLinkMs)
            throw new TimeoutException("No reply from the server for " + (SilentLinkMs / 1000).ToString(CultureInfo.InvariantCulture) + " s");
        if (MonoClock.Since(now, Volatile.Read(ref _lastPumpMs)) < PumpStallMs) return;
        int last = Volatile.Read(ref _lastBackgroundPingMs);
        if (last != 0 && MonoClock.Since(now, last) < BackgroundPingMs) return;
        Volatile.Write(ref _lastBackgroundPingMs, now);
        Interlocked.Increment(ref _backgroundPings);
        SendPacket(Msg.ItemAction, (uid, now), static (w, s) => ItemActionPacket.Write(w, s.uid, 0, ItemAction.Ping, 0, (uint)s.now));
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
}
