using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace DevRealm;

/// <summary>
/// The server side of the key exchange: a fresh secret over a real Diffie-Hellman group, the key
/// frame that carries the group, the public key and both feedback registers, and the check of the
/// client's reply.
/// </summary>
public sealed class ServerKeyExchange
{
    /// <summary>The 1024-bit MODP group (a safe prime) with generator 2.</summary>
    public static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD"
        + "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED"
        + "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF", NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    public static readonly BigInteger Generator = 2;

    public const string ClientSeal = "ELKtdmho";

    private readonly BigInteger _secret;

    public ServerKeyExchange() : this(Prime, Generator) { }

    public ServerKeyExchange(BigInteger p, BigInteger g)
    {
        P = p;
        G = g;
        var bytes = new byte[32];
        RandomNumberGenerator.Fill(bytes);
        _secret = new BigInteger(bytes, isUnsigned: true) % (p - 3) + 2;
        PublicKey = BigInteger.ModPow(g, _secret, p);
        RandomNumberGenerator.Fill(ClientIv);
        RandomNumberGenerator.Fill(ServerIv);
    }

    public BigInteger P { get; }
    public BigInteger G { get; }
    public BigInteger PublicKey { get; }

    /// <summary>First register of the key frame: the client deciphers with it, so the server ciphers with it.</summary>
    public byte[] ClientIv { get; } = new byte[8];

    /// <summary>Second register: the client ciphers with it, so the server deciphers with it.</summary>
    public byte[] ServerIv { get; } = new byte[8];

    /// <summary>
    /// The key frame, before ciphering: 11 header bytes, u32 size (bytes from offset 11 to the end),
    /// u32 junk length and junk, the two registers with u32 lengths, then P, G and B as hexadecimal
    /// texts with u32 lengths, then 8 trailing bytes the client ignores.
    /// </summary>
    public byte[] BuildKeyFrame(string? publicKeyText = null, int junkLength = 5)
    {
        var body = new List<byte>();
        void U32(int v) { Span<byte> t = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(t, v); body.AddRange(t.ToArray()); }
        void Bytes(byte[] b) { U32(b.Length); body.AddRange(b); }
        void Text(string s) => Bytes(Encoding.ASCII.GetBytes(s));

        U32(junkLength);
        body.AddRange(RandomNumberGenerator.GetBytes(junkLength));
        Bytes(ClientIv);
        Bytes(ServerIv);
        Text(Hex(P));
        Text(Hex(G));
        Text(publicKeyText ?? Hex(PublicKey));
        body.AddRange("DevRealm"u8.ToArray());

        var frame = new byte[15 + body.Count];
        RandomNumberGenerator.Fill(frame.AsSpan(0, 11));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(11), 4 + body.Count);
        body.CopyTo(frame, 15);
        return frame;
    }

    /// <summary>
    /// Checks the client's reply (7 pad bytes, u32 rest length, u32 junk length, junk, u32 key
    /// length, the key as hexadecimal text, the seal) and answers the shared key's bytes: the
    /// secret as an unsigned big-endian number without leading zeros.
    /// </summary>
    public byte[] AcceptReply(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < 11 + 8) throw new InvalidDataException("Key reply too short");
        int rest = BinaryPrimitives.ReadInt32LittleEndian(reply[7..]);
        if (rest != reply.Length - 7) throw new InvalidDataException("Key reply length " + rest + " does not match " + (reply.Length - 7));
        int junk = BinaryPrimitives.ReadInt32LittleEndian(reply[11..]);
        if (junk != 12) throw new InvalidDataException("Key reply junk length " + junk);
        int o = 15 + junk;
        int h = BinaryPrimitives.ReadInt32LittleEndian(reply[o..]);
        if (h != rest - 32 || h <= 0) throw new InvalidDataException("Key reply key length " + h);
        o += 4;
        string text = Encoding.ASCII.GetString(reply.Slice(o, h));
        if (text.StartsWith('0') || text.Any(ch => !Uri.IsHexDigit(ch) || char.IsLower(ch)))
            throw new InvalidDataException("Key reply key is not uppercase hexadecimal without leading zeros");
        o += h;
        if (Encoding.ASCII.GetString(reply.Slice(o, 8)) != ClientSeal) throw new InvalidDataException("Key reply seal is wrong");
        var a = BigInteger.Parse("0" + text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        if (a <= 1 || a >= P - 1) throw new InvalidDataException("Invalid client DH key");
        return BigInteger.ModPow(a, _secret, P).ToByteArray(isUnsigned: true, isBigEndian: true);
    }

    public static string Hex(BigInteger v) => v.ToString("X", CultureInfo.InvariantCulture).TrimStart('0') is { Length: > 0 } s ? s : "0";
}
