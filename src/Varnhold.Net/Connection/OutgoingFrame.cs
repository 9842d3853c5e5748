using System.Buffers;

namespace Varnhold.Net.Connection;

/// <summary>
/// A sealed frame on its way out, in a buffer rented from the shared pool, so a send allocates
/// nothing. Whoever holds the frame owns the buffer: the sender fills and ciphers it, the network
/// thread writes it and gives it back, once, only after the write.
/// </summary>
internal readonly struct OutgoingFrame
{
    private readonly byte[] _buffer;

    public OutgoingFrame(int length)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(length);
        Length = length;
    }

    public int Length { get; }

    public Span<byte> Bytes => _buffer.AsSpan(0, Length);

    public void Return() => ArrayPool<byte>.Shared.Return(_buffer);
}
