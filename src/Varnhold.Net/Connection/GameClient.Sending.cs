using System.Globalization;
using System.Net.Sockets;
using Varnhold.Net.Messages;

namespace Varnhold.Net.Connection;

// The sending side: a message is written into the thread's kept writer, translated and sealed into
// a pooled buffer, ciphered under the send lock in send order and handed to the network thread,
// which gives the buffer back after the write. A steady send allocates nothing.
public sealed partial class GameClient
{
    // One writer per sending thread, kept between sends. It is taken out of its slot while in use,
    // so a send made from inside a body or an observer gets a writer of its own.
    [ThreadStatic] private static PacketWriter? t_writer;

    /// <summary>
    /// Observer of every frame built by <see cref="SendPacket"/>, in the internal layout, on the
    /// sending thread (the network thread for background pings); the span is valid only during the
    /// call. Frames that carry a password are shown with the password field blanked. Its failures
    /// are ignored.
    /// </summary>
    public Action<ushort, ReadOnlySpan<byte>>? Sent;

    /// <summary>
    /// Builds and sends one message; <paramref name="body"/> writes the body. Before the link is keyed
    /// the frame waits and goes out right after 1052; before <see cref="ConnectAsync"/> and after
    /// <see cref="Dispose"/> it is dropped. A frame over <see cref="MaxFrame"/> is refused.
    /// </summary>
    public void SendPacket(ushort type, Action<PacketWriter> body) =>
        SendPacket(type, body, static (w, write) => write(w));

    /// <summary>
    /// As above with the body's values passed in, so a static body makes no closure and a repeated
    /// send (the ping) allocates nothing.
    /// </summary>
    public void SendPacket<TState>(ushort type, TState state, Action<PacketWriter, TState> body) =>
        Queue(Build(type, state, body));

    /// <summary>Ciphers a sealed wire frame and queues it (or holds it while the key exchange runs).</summary>
    private void Queue(OutgoingFrame frame)
    {
        lock (_sendLock)
        {
            if (_disposed || _tcp == null || (_keyed && _stream == null))
            {
                frame.Return();
                return;
            }
            if (!_keyed)
            {
                _pending.Add(frame);
                return;
            }
            _cipher.Encrypt(frame.Bytes, frame.Bytes);
            if (_io != null)
            {
                _outbox.Enqueue(frame);
                Wake();
                return;
            }
            try { _stream!.Write(frame.Bytes); }
            finally { frame.Return(); }
        }
    }

    private void Wake() => Interlocked.Exchange(ref _wakeSource, null)?.TrySetResult();

    /// <summary>
    /// Publishes a new wake for the network thread. Its completion runs the thread's wait inline on
    /// the sender (no continuation is queued to the pool), so waking allocates nothing there.
    /// </summary>
    private Task ArmWake()
    {
        var source = new TaskCompletionSource();
        Interlocked.Exchange(ref _wakeSource, source); // a full fence: the outbox is checked after it
        return source.Task;
    }

    private OutgoingFrame Build<TState>(ushort type, TState state, Action<PacketWriter, TState> body)
    {
        var w = t_writer ?? new PacketWriter();
        t_writer = null;
        try
        {
            w.Reset();
            w.Write((ushort)0);
            w.Write(type);
            body(w, state);
            if (w.Length > MaxFrame)
                throw new InvalidOperationException("Frame too long: " + w.Length.ToString(CultureInfo.InvariantCulture) + " bytes (type " + type.ToString(CultureInfo.InvariantCulture) + ")");
            w.PatchUInt16(0, (ushort)w.Length);
            var frame = w.Written;
            Observe(type, frame);

            int wireLength = WireOstra.OutgoingLength(frame);
            if (wireLength < 0) wireLength = frame.Length;
            if (wireLength > MaxFrame)
                throw new InvalidOperationException("Frame too long: " + wireLength.ToString(CultureInfo.InvariantCulture) + " bytes on the wire (type " + type.ToString(CultureInfo.InvariantCulture) + ")");
            var sealedFrame = new OutgoingFrame(wireLength + SealLength);
            WireOstra.Outgoing(frame, sealedFrame.Bytes);
            Seal.CopyTo(sealedFrame.Bytes[wireLength..]);
            return sealedFrame;
        }
        finally
        {
            t_writer = w;
        }
    }

    private void Observe(ushort type, ReadOnlySpan<byte> frame)
    {
        var sent = Sent;
        if (sent == null) return;
        try { sent(type, Redacted(type, frame)); }
        catch (Exception) { /* an observer never affects sending */ }
    }

    /// <summary>What observers may see of a frame: a copy without the password when it carries one.</summary>
    internal static ReadOnlySpan<byte> Redacted(ushort type, ReadOnlySpan<byte> frame)
    {
        if (type != Msg.Register) return frame;
        var copy = frame.ToArray();
        if (copy.Length > RegisterPasswordOffset)
            copy.AsSpan(RegisterPasswordOffset, Math.Min(RegisterPasswordLength, copy.Length - RegisterPasswordOffset)).Clear();
        return copy;
    }

    /// <summary>Writes every byte of a frame (on the network thread).</summary>
    private static void WriteAll(Socket socket, ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (!bytes.IsEmpty) bytes = bytes[socket.Send(bytes, SocketFlags.None)..];
        }
        // A broken pipe means the server had closed its end in order before an earlier frame
        // (never shut down here): report the close, which the reconnection policy tells apart
        // from a reset.
        catch (SocketException e) when (e.SocketErrorCode == SocketError.Shutdown)
        {
            throw new EndOfStreamException("Server closed the connection");
        }
    }
}
