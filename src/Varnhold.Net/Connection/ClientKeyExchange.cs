using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Varnhold.Net.Messages;

namespace Varnhold.Net.Connection;

/// <summary>
/// The client side of the Diffie-Hellman exchange: reads the server's key frame (already
/// deciphered under the default key) and builds the reply. Single use.
/// </summary>
public sealed class ClientKeyExchange
{
    public const int ServerHeaderLength = 11;
    public const int ClientPad = 7;
    public const int ClientJunk = 12;
    public const int RegisterLength = 8;

    /// <summary>The shared secret as an unsigned big-endian number without leading zero bytes: the new Blowfish key.</summary>
    public byte[] SharedKey { get; private set; } = [];

    /// <summary>The key frame's first register: the client's receiving register.</summary>
    public byte[] ClientIv { get; private set; } = [];

    /// <summary>The key frame's second register: the client's sending register.</summary>
    public byte[] ServerIv { get; private set; } = [];

    public byte[] BuildReply(byte[] serverFrame)
    {
        if (serverFrame.Length < ServerHeaderLength + 4
            || (long)BinaryPrimitives.ReadUInt32LittleEndian(serverFrame.AsSpan(ServerHeaderLength)) + ServerHeaderLength != serverFrame.Length)
            throw new FormatException("Bad key frame length");

        int o = ServerHeaderLength + 4;
        uint junk = ReadU32(serverFrame, ref o);
        o = Skip(serverFrame, o, junk);
        ClientIv = ReadRegister(serverFrame, ref o);
        ServerIv = ReadRegister(serverFrame, ref o);
        var p = ParseHex(ReadAscii(serverFrame, ref o));
        var g = ParseHex(ReadAscii(serverFrame, ref o));
        var b = ParseHex(ReadAscii(serverFrame, ref o));

        if (b <= BigInteger.One || b >= p - BigInteger.One) throw new FormatException("Invalid server DH key");

        Span<byte> secret = stackalloc byte[33];
        RandomNumberGenerator.Fill(secret);
        secret[32] = 0;
        var a = new BigInteger(secret, isUnsigned: true, isBigEndian: false) + 2;
        secret.Clear();

        var publicKey = BigInteger.ModPow(g, a, p);
        var shared = BigInteger.ModPow(b, a, p);
        SharedKey = shared.ToByteArray(isUnsigned: true, isBigEndian: true);

        string text = publicKey.ToString("X", CultureInfo.InvariantCulture).TrimStart('0');
        if (text.Length == 0) text = "0";
        var keyText = MessageBytes.AsciiLimited(text, text.Length);
        int h = keyText.Length;

        var reply = new byte[h + 39];
        RandomNumberGenerator.Fill(reply.AsSpan(15, ClientJunk));
        RandomNumberGenerator.Fill(reply.AsSpan(0, ClientPad));
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(7), (uint)(h + 32));
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(11), ClientJunk);
        BinaryPrimitives.WriteUInt32LittleEndian(reply.AsSpan(27), (uint)h);
        keyText.CopyTo(reply, 31);
        GameClient.ClientSeal.CopyTo(reply, 31 + h);
        return reply;
    }

    /// <summary>A u32 length at <paramref name="o"/>, then that many ASCII bytes; advances past both.</summary>
    public static string ReadAscii(byte[] b, ref int o)
    {
        uint n = ReadU32(b, ref o);
        int end = Skip(b, o, n);
        var text = MessageBytes.AsciiText(b.AsSpan(o, end - o));
        o = end;
        return text;
    }

    /// <summary>The n bytes at o; a range error when they lie beyond the end.</summary>
    public static byte[] Slice(byte[] b, int o, int n) => b.AsSpan(o, n).ToArray();

    /// <summary>Hexadecimal digits as a non-negative number; empty or missing gives 0.</summary>
    public static BigInteger ParseHex(string? hex)
    {
        hex = hex?.Trim();
        if (string.IsNullOrEmpty(hex)) return BigInteger.Zero;
        return BigInteger.Parse("0" + hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    // A stated length past the end is a range error, however large the u32 that states it.
    private static int Skip(byte[] b, int o, uint n)
    {
        if (n > (uint)(b.Length - o)) throw new ArgumentOutOfRangeException(nameof(n), "Key frame field of " + n.ToString(CultureInfo.InvariantCulture) + " bytes at " + o.ToString(CultureInfo.InvariantCulture) + " lies beyond its end");
        return o + (int)n;
    }

    private static uint ReadU32(byte[] b, ref int o)
    {
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(o, 4));
        o += 4;
        return v;
    }

    // The cipher needs exactly 8 bytes per register; any other stated length is refused.
    private static byte[] ReadRegister(byte[] b, ref int o)
    {
        uint n = ReadU32(b, ref o);
        if (n != RegisterLength) throw new FormatException("Bad key frame register length " + n.ToString(CultureInfo.InvariantCulture));
        var r = Slice(b, o, RegisterLength);
        o += RegisterLength;
        return r;
    }
}
