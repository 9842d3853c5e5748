/*
 * Checks ClientKeyExchange, which reads the server's key frame, answers with the client's public
 * value and derives the shared key. KeyFrame builds such a frame, and its parameters let a test
 * bend one field at a time while the stated total length stays right. The main test plays the
 * server: it takes the public value from the reply, computes the secret on its own side and
 * compares. The rest cover bounds of the server's value, wrong lengths and the parsing helpers.
 * SharedKey and both registers are read after BuildReply, which fills them.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class ClientKeyExchangeTests
{
    // A small group keeps the fixtures readable: P = 2^32 - 5 (prime), G = 5, server secret 1234567.
    private static readonly BigInteger P = 4294967291;
    private const int G = 5;
    private const int ServerSecret = 1234567;

    /// <summary>
    /// Layout: 11 filler bytes, a length at 11, then the junk, the client register, the server
    /// register and the texts of P, G and B, each behind its own 4-byte little-endian length, and
    /// last an optional tail. ivLength alters the client register only.
    /// </summary>
    private static byte[] KeyFrame(string b, string p = "FFFFFFFB", string g = "5", byte[]? tail = null, int ivLength = 8, int junk = 3)
    {
        var body = new List<byte>();
        void U32(int v) { var t = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(t, v); body.AddRange(t); }
        void Text(string s) { U32(s.Length); body.AddRange(Encoding.ASCII.GetBytes(s)); }
        U32(junk);
        body.AddRange(Enumerable.Repeat((byte)0xEE, junk));
        U32(ivLength);
        body.AddRange(Enumerable.Range(1, ivLength).Select(i => (byte)i));
        U32(8);
        body.AddRange(Enumerable.Range(0x11, 8).Select(i => (byte)i));
        Text(p);
        Text(g);
        Text(b);
        body.AddRange(tail ?? []);
        var frame = new byte[15 + body.Count];
        frame.AsSpan(0, 11).Fill(0x42);
        // The length counts itself and the body but not the 11 bytes before it, so it equals the
        // frame size minus 11.
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(11), 4 + body.Count);
        body.CopyTo(frame, 15);
        return frame;
    }

    /// <summary>
    /// BigInteger writes a leading 0 when the top hex digit is 8 or more, to mark the number as
    /// positive. It is trimmed so that the text holds bare digits.
    /// </summary>
    private static string ServerPublic => BigInteger.ModPow(G, ServerSecret, P).ToString("X", CultureInfo.InvariantCulture).TrimStart('0');

    [Fact]
    public void ReplyLayoutAndSharedKeyAgreeWithTheServer()
    {
        for (int trial = 0; trial < 40; trial++)
        {
            var kx = new ClientKeyExchange();
            var reply = kx.BuildReply(KeyFrame(ServerPublic, tail: "SEALSEAL"u8.ToArray()));
            int h = BinaryPrimitives.ReadInt32LittleEndian(reply.AsSpan(27));
            // 31 bytes stand before the text of h digits and 8 bytes follow it, which makes h +
            // 39.
            Assert.Equal(h + 39, reply.Length);
            Assert.Equal(reply.Length - 7, BinaryPrimitives.ReadInt32LittleEndian(reply.AsSpan(7)));
            Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(reply.AsSpan(11)));
            Assert.Equal("ELKtdmho", Encoding.ASCII.GetString(reply.AsSpan(31 + h)));
            string text = Encoding.ASCII.GetString(reply.AsSpan(31, h));
            Assert.Matches("^[1-9A-F][0-9A-F]*$", text);

            // The added 0 keeps a first digit of 8 to F from being read as a minus sign.
            var a = BigInteger.Parse("0" + text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            // The server raises the client's value to its own secret, the client raises the
            // server's value to its own; both arrive at the same number.
            var shared = BigInteger.ModPow(a, ServerSecret, P);
            Assert.Equal(shared.ToByteArray(isUnsigned: true, isBigEndian: true), kx.SharedKey);
            Assert.NotEqual(0, kx.SharedKey[0]);
            Assert.Equal(Enumerable.Range(1, 8).Select(i => (byte)i), kx.ClientIv);
            Assert.Equal(Enumerable.Range(0x11, 8).Select(i => (byte)i), kx.ServerIv);
        }
    }

    /// <summary>
    /// Accepted values run from 2 to P - 2. With 0, 1 or P - 1 the shared secret could only be 0, 1
    /// or P - 1, whatever the client's secret. An empty text is refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFF9", true)]   // P - 2
    [InlineData("2", true)]
    [InlineData("FFFFFFFA", false)]  // P - 1
    [InlineData("1", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("1FFFFFFFB", false)] // above P
    public void ServerKeyBounds(string b, bool accepted)
    {
        var build = () => new ClientKeyExchange().BuildReply(KeyFrame(b));
        if (accepted) Assert.NotEmpty(build());
        else Assert.Equal("Invalid server DH key", Assert.Throws<FormatException>(build).Message);
    }

    [Fact]
    public void LowercaseDigitsParseAndHighFirstDigitsStayPositive()
    {
        Assert.Equal(new BigInteger(0xFFFFFFFBL), ClientKeyExchange.ParseHex("fffffffb"));
        // Blanks around the digits are ignored, and 80 means 128 rather than -128.
        Assert.Equal(new BigInteger(0x80), ClientKeyExchange.ParseHex(" 80 "));
        Assert.Equal(BigInteger.Zero, ClientKeyExchange.ParseHex(null));
        Assert.NotEmpty(new ClientKeyExchange().BuildReply(KeyFrame(ServerPublic.ToLowerInvariant(), p: "fffffffb")));
    }

    [Fact]
    public void FrameLengthMustMatchItsSize()
    {
        var frame = KeyFrame(ServerPublic);
        // One byte more than the stated length, with every field inside still intact.
        byte[] longer = [.. frame, 0];
        Assert.Equal("Bad key frame length", Assert.Throws<FormatException>(() => new ClientKeyExchange().BuildReply(longer)).Message);
    }

    [Fact]
    public void AFieldBeyondTheEndIsARangeError()
    {
        var frame = KeyFrame(ServerPublic);
        // Claim a B text longer than what is left.
        int bLengthAt = frame.Length - ServerPublic.Length - 4;
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(bLengthAt), 100);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClientKeyExchange().BuildReply(frame));
    }

    /// <summary>
    /// As a signed 32-bit number 0xFFFFFFFF is -1 and 0x80000000 the lowest value, while 0x7FFFFFF0
    /// is positive but passes the int range once the offset 19 is added. The frame length at 11 is
    /// untouched, so the field itself must be caught.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFF0u, false)]
    [InlineData(0xFFFFFFFFu, false)]
    [InlineData(0x80000000u, true)]
    [InlineData(0xFFFFFFFFu, true)]
    public void AHugeStatedLengthIsARangeErrorToo(uint length, bool inText)
    {
        var frame = KeyFrame(ServerPublic);
        // The junk length sits at 15; the length of the P text follows the two 8-byte registers.
        int at = inText ? 15 + 4 + 3 + 2 * (4 + 8) : 15;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(at), length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ClientKeyExchange().BuildReply(frame));
    }

    [Fact]
    public void ARegisterThatIsNot8BytesIsRefused() =>
        Assert.Throws<FormatException>(() => new ClientKeyExchange().BuildReply(KeyFrame(ServerPublic, ivLength: 7)));

    [Fact]
    public void ReadAsciiAdvancesPastLengthAndText()
    {
        byte[] b = [0xAA, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c', 9];
        int o = 1;
        Assert.Equal("abc", ClientKeyExchange.ReadAscii(b, ref o));
        // From 1, four length bytes and three letters lead to 8, where the unread 9 stands.
        Assert.Equal(8, o);
        Assert.Equal(new byte[] { (byte)'b', (byte)'c' }, ClientKeyExchange.Slice(b, 6, 2));
    }
}
