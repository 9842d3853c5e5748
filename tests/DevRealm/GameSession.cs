using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Varnhold.Net.Connection;

namespace DevRealm;

/// <summary>
/// One client connection on the test game server, after or during the key exchange. Tests and
/// scenarios send wire frames (the seal is added here) or raw bytes (ciphered as they are), and
/// read what the client sent: each frame deciphered, in wire form, without its seal.
/// </summary>
public sealed class GameSession
{
    public const string ServerSeal = "DevRealm";

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly object _sendLock = new();
    private readonly List<byte[]> _received = [];
    private readonly List<string> _violations = [];
    private readonly SemaphoreSlim _arrived = new(0);
    private BlowfishCipher _cipher;
    private int _reading;
    private volatile bool _closed;

    internal GameSession(int id, TcpClient client, string seed)
    {
        Id = id;
        _client = client;
        _stream = client.GetStream();
        _cipher = new BlowfishCipher(seed);
    }

    public int Id { get; }

    /// <summary>The ticket of the client's 1052, 0 until it arrived.</summary>
    public uint Ticket { get; internal set; }

    /// <summary>True once both sides run under the exchanged key.</summary>
    public bool Keyed { get; private set; }

    /// <summary>Completes when the client's connection has ended.</summary>
    public Task Ended => _ended.Task;

    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Frames the client sent after the key exchange, in order.</summary>
    public IReadOnlyList<byte[]> Received
    {
        get { lock (_received) return [.. _received]; }
    }

    /// <summary>What the client did wrong: bad seals, frame sizes, a refused ticket.</summary>
    public IReadOnlyList<string> Violations
    {
        get { lock (_violations) return [.. _violations]; }
    }

    /// <summary>Called on the session's reader for every client frame (deciphered, seal removed).</summary>
    public Action<GameSession, byte[]>? FrameReceived { get; set; }

    /// <summary>Sends one wire frame followed by the server's seal.</summary>
    public void Send(byte[] wireFrame) => SendMany([wireFrame]);

    /// <summary>Sends several sealed frames in one write.</summary>
    public void SendMany(IEnumerable<byte[]> wireFrames)
    {
        var all = new List<byte>();
        foreach (var f in wireFrames)
        {
            all.AddRange(f);
            all.AddRange(Encoding.ASCII.GetBytes(ServerSeal));
        }
        SendRaw(all.ToArray());
    }

    /// <summary>Sends a sealed frame one byte per write.</summary>
    public async Task SendByteByByteAsync(byte[] wireFrame, int pauseMs = 1)
    {
        byte[] all = [.. wireFrame, .. Encoding.ASCII.GetBytes(ServerSeal)];
        foreach (var b in all)
        {
            SendRaw([b]);
            await Task.Delay(pauseMs);
        }
    }

    /// <summary>
    /// Ciphers and writes bytes exactly as given: bad lengths, frames cut short. A session that is
    /// closed, or whose client has gone, drops them: a write the link refuses ends the session, so
    /// whoever still sends to it (the living world's clock) learns through <see cref="Ended"/> and
    /// forgets it instead of failing.
    /// </summary>
    public void SendRaw(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        lock (_sendLock)
        {
            if (_closed) return;
            _cipher.Encrypt(copy, copy);
            Write(copy, flush: true);
        }
    }

    /// <summary>Writes under the send lock; a link the client closed or reset ends the session.</summary>
    private void Write(byte[] bytes, bool flush)
    {
        try
        {
            _stream.Write(bytes);
            if (flush) _stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            End();
        }
    }

    /// <summary>Sends a frame header stating <paramref name="length"/> (outside 4..8192 the client must drop the link).</summary>
    public void SendBadLength(int length, ushort type = 1004)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), type);
        SendRaw(header);
    }

    /// <summary>Sends the first <paramref name="keep"/> bytes of a frame, then closes.</summary>
    public void CloseMidFrame(byte[] wireFrame, int keep)
    {
        SendRaw(wireFrame[..keep]);
        Close();
    }

    /// <summary>Writes bytes without ciphering (a stream cut in the middle of a cipher block, garbage).</summary>
    public void SendUnciphered(byte[] bytes)
    {
        lock (_sendLock)
            if (!_closed) Write(bytes, flush: false);
    }

    /// <summary>
    /// Closes the connection in an orderly way: the server's side ends at once and nothing more is
    /// sent. While the session's reader runs, it reads on until the client closes too and then closes
    /// the socket: closing it now with the client's last frames (a ping) unread would reset the link,
    /// and the client would report a reset or a broken pipe instead of the close.
    /// </summary>
    public void Close()
    {
        lock (_sendLock)
        {
            _closed = true;
            try { _client.Client.Shutdown(SocketShutdown.Send); } catch (Exception) { /* already closed */ }
        }
        if (Volatile.Read(ref _reading) == 0) _client.Close();
    }

    /// <summary>
    /// Closes the connection at once without reading on: the client still sees an orderly close, but
    /// the frames it has in flight or sends afterwards draw a reset or a broken pipe.
    /// </summary>
    public void CloseNow()
    {
        lock (_sendLock)
        {
            _closed = true;
            try { _client.Client.Shutdown(SocketShutdown.Both); } catch (Exception) { /* already closed */ }
        }
        _client.Close();
    }

    /// <summary>Drops the connection with a reset.</summary>
    public void Reset()
    {
        try
        {
            _client.Client.LingerState = new LingerOption(true, 0);
            _client.Client.Close();
        }
        catch (Exception) { /* already closed */ }
    }

    /// <summary>Waits for a client frame that matches, among those received so far and later ones.</summary>
    public async Task<byte[]> WaitForFrameAsync(Func<byte[], bool> match, TimeSpan timeout)
    {
        using var timer = new CancellationTokenSource(timeout);
        int seen = 0;
        while (true)
        {
            var frames = Received;
            for (; seen < frames.Count; seen++)
                if (match(frames[seen])) return frames[seen];
            try { await _arrived.WaitAsync(timer.Token); }
            catch (OperationCanceledException) { throw new TimeoutException("No matching client frame within " + timeout); }
        }
    }

    /// <summary>Waits for the first client frame of a type.</summary>
    public Task<byte[]> WaitForTypeAsync(ushort type, TimeSpan timeout) =>
        WaitForFrameAsync(f => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2)) == type, timeout);

    internal async Task<byte[]> ReadExactAsync(int count, CancellationToken token)
    {
        var b = new byte[count];
        await _stream.ReadExactlyAsync(b, token);
        _cipher.Decrypt(b, b);
        return b;
    }

    internal void WriteKeyFrame(byte[] frame, int count)
    {
        var copy = frame.AsSpan(0, count).ToArray();
        SendRaw(copy);
    }

    internal void Rekey(byte[] key, byte[] decryptIv, byte[] encryptIv)
    {
        lock (_sendLock)
        {
            _cipher.GenerateKeys(key.Length > BlowfishCipher.KeySize ? key[..BlowfishCipher.KeySize] : key);
            _cipher.SetIVs(decryptIv, encryptIv);
            Keyed = true;
        }
    }

    internal void Violation(string text)
    {
        lock (_violations) _violations.Add(text);
    }

    /// <summary>Reads client frames until the link ends; the first must be 1052 with a ticket the server accepts.</summary>
    internal async Task ReadFramesAsync(Func<uint, bool> acceptTicket, Func<GameSession, CancellationToken, Task>? scenario, CancellationToken token)
    {
        Interlocked.Increment(ref _reading);
        try { await ReadFramesCoreAsync(acceptTicket, scenario, token); }
        finally { Interlocked.Decrement(ref _reading); }
    }

    private async Task ReadFramesCoreAsync(Func<uint, bool> acceptTicket, Func<GameSession, CancellationToken, Task>? scenario, CancellationToken token)
    {
        var seal = Encoding.ASCII.GetBytes(ServerKeyExchange.ClientSeal);
        bool connected = false;
        while (!token.IsCancellationRequested)
        {
            bool first = false;
            var head = await ReadExactAsync(4, token);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(head);
            if (length < 4 || length > GameClient.MaxFrame)
            {
                Violation("Bad frame size " + length);
                return;
            }
            var rest = await ReadExactAsync(length - 4 + 8, token);
            byte[] frame = [.. head, .. rest.AsSpan(0, length - 4)];
            if (!rest.AsSpan(length - 4).SequenceEqual(seal)) Violation("Bad seal after type " + BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2)));
            if (!connected)
            {
                ushort type = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2));
                uint ticket = frame.Length >= 8 ? BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4)) : 0;
                if (type != Varnhold.Net.Messages.Msg.Connect || length != 16 || !acceptTicket(ticket))
                {
                    Violation("Refused first frame: type " + type + ", ticket " + ticket);
                    return;
                }
                Ticket = ticket;
                connected = first = true;
            }
            try { FrameReceived?.Invoke(this, frame); } catch (Exception e) { Violation("Frame hook failed: " + e.Message); }
            lock (_received) _received.Add(frame);
            _arrived.Release();
            if (first && scenario != null)
                _ = Task.Run(() => scenario(this, token), token);
        }
    }

    /// <summary>Nothing more is sent; waits for a write under way.</summary>
    internal void StopSending()
    {
        lock (_sendLock) _closed = true;
    }

    /// <summary>The link is gone: nothing more is sent, and those waiting on <see cref="Ended"/> learn it.</summary>
    internal void End()
    {
        StopSending();
        _ended.TrySetResult();
    }
}
