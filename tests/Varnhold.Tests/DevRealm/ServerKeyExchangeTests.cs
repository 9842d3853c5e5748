/*
 * Checks ServerKeyExchange from the client's end, without a socket. One test walks the key frame
 * field by field; the others build a client reply with Reply and pass it to AcceptReply, which
 * must return the shared secret or throw InvalidDataException. Offsets and lengths are written out
 * by hand, so a change to the wire layout has to be repeated here.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using DevRealm;

namespace Varnhold.Tests.DevRealm;

/// <summary>The realm's side of the key exchange, read and fed by hand-laid frames.</summary>
public class ServerKeyExchangeTests
{
    /// <summary>
    /// The leading 0 keeps the number positive: "FF" alone parses as -1, "0FF" as 255.
    /// </summary>
    private static BigInteger Hex(string s) => BigInteger.Parse("0" + s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a 4-byte little-endian length and that many ASCII characters, then moves o past both,
    /// so successive calls read successive fields.
    /// </summary>
    private static string Text(byte[] f, ref int o)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(o));
        var s = Encoding.ASCII.GetString(f, o + 4, n);
        o += 4 + n;
        return s;
    }

    [Fact]
    public void KeyFrameFollowsTheLayout()
    {
        var kx = new ServerKeyExchange();
        var f = kx.BuildKeyFrame(junkLength: 6);
        Assert.Equal(f.Length - 11, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(11)));
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(15)));
        int o = 19 + 6;
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(o)));
        Assert.Equal(kx.ClientIv, f.AsSpan(o + 4, 8).ToArray());
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(o + 12)));
        Assert.Equal(kx.ServerIv, f.AsSpan(o + 16, 8).ToArray());
        // Two IV fields of 4 + 8 bytes each make 24; p, g and the public key follow, and 8 bytes
        // must remain after them.
        o += 24;
        var p = Hex(Text(f, ref o));
        var g = Hex(Text(f, ref o));
        var b = Hex(Text(f, ref o));
        Assert.Equal(1024, (int)p.GetBitLength());
        Assert.Equal(BigInteger.Parse("179769313486231590770839156793787453197860296048756011706444423684197180216158519368947833795864925541502180565485980503646440548199239100050792877003355816639229553136239076508735759914822574862575007425302077447712589550957937778424442426617334727629299387668709205606050270810842907692932019128194467627007"), p);
        Assert.Equal(2, (int)g);
        Assert.True(b > 1 && b < p - 1);
        Assert.Equal(f.Length, o + 8);
        Assert.NotEqual(kx.ClientIv, kx.ServerIv);
    }

    [Fact]
    public void EachExchangeDrawsAFreshSecret() =>
        Assert.NotEqual(new ServerKeyExchange().PublicKey, new ServerKeyExchange().PublicKey);

    /// <summary>
    /// The first length counts from its own offset, 7, to the end: 4 + 4 + 12 + 4 + 8 = 32 bytes
    /// besides the key text, so 256 digits give 288.
    /// </summary>
    private static byte[] Reply(string keyText, string seal = "ELKtdmho")
    {
        var b = new List<byte>();
        b.AddRange(new byte[7]);
        b.AddRange(BitConverterLe(keyText.Length + 32));
        b.AddRange(BitConverterLe(12));
        b.AddRange(new byte[12]);
        b.AddRange(BitConverterLe(keyText.Length));
        b.AddRange(Encoding.ASCII.GetBytes(keyText));
        b.AddRange(Encoding.ASCII.GetBytes(seal));
        return [.. b];
    }

    private static byte[] BitConverterLe(int v)
    {
        var t = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(t, v);
        return t;
    }

    [Fact]
    public void AcceptsAReplyAndAgreesOnTheSecret()
    {
        var kx = new ServerKeyExchange();
        var a = new BigInteger(987654321987654321L);
        var publicA = BigInteger.ModPow(2, a, kx.P);
        // ToString("X") puts a 0 before a top digit of 8 or more; trimming leaves only significant
        // digits.
        var shared = kx.AcceptReply(Reply(publicA.ToString("X").TrimStart('0')));
        Assert.Equal(BigInteger.ModPow(kx.PublicKey, a, kx.P).ToByteArray(isUnsigned: true, isBigEndian: true), shared);
    }

    /// <summary>
    /// Each row spoils one thing: the seal, the letter case of the key, or the key itself, where p
    /// - 1 has only 1 and p - 1 as powers.
    /// </summary>
    [Theory]
    [InlineData("ELKtdmhx", false, false)]
    [InlineData("ELKtdmho", true, false)]
    [InlineData("ELKtdmho", false, true)]
    public void RefusesWrongSealsKeyTextsAndKeys(string seal, bool lowercase, bool edgeKey)
    {
        var kx = new ServerKeyExchange();
        string text = edgeKey ? (kx.P - 1).ToString("X").TrimStart('0') : BigInteger.ModPow(2, 12345, kx.P).ToString("X").TrimStart('0');
        if (lowercase) text = text.ToLowerInvariant();
        Assert.Throws<InvalidDataException>(() => kx.AcceptReply(Reply(text, seal)));
    }
}
