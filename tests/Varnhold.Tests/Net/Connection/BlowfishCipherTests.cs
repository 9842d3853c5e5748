/*
 * Checks BlowfishCipher at two levels: the raw block function against known vectors, and the CFB
 * stream mode built on it. In CFB each direction has an 8-byte register and a count of the bytes
 * used in the current block, so results depend on everything processed since SetIVs. The tests
 * therefore use new cipher objects or set the registers first, then compare outputs, registers and
 * counts. Block serves as a fingerprint of a key when key handling is tested.
 */
using System.Buffers.Binary;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class BlowfishCipherTests
{
    // Published Blowfish ECB vectors: key, plaintext, ciphertext.
    [Theory]
    [InlineData("0000000000000000", "0000000000000000", "4EF997456198DD78")]
    [InlineData("FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "51866FD5B85ECB8A")]
    [InlineData("3000000000000000", "1000000000000001", "7D856F9A613063F2")]
    [InlineData("0123456789ABCDEF", "1111111111111111", "61F9C3802281B096")]
    [InlineData("FEDCBA9876543210", "0123456789ABCDEF", "0ACEAB0FC6A0A28D")]
    public void EncipherBlockMatchesPublishedVectors(string key, string plain, string cipher)
    {
        var bf = new BlowfishCipher(Convert.FromHexString(key));
        var p = Convert.FromHexString(plain);
        // The block function works on two 32-bit words, with the first byte of the text as the
        // highest byte of the first word.
        uint[] block = [BinaryPrimitives.ReadUInt32BigEndian(p), BinaryPrimitives.ReadUInt32BigEndian(p.AsSpan(4))];
        bf.EncipherBlock(block);
        // X8 keeps leading zeros, without which a word such as 0ACEAB0F would lose a digit.
        Assert.Equal(cipher, block[0].ToString("X8") + block[1].ToString("X8"));
    }

    private static readonly byte[] CfbKey = Convert.FromHexString("0123456789ABCDEFF0E1D2C3B4A59687");
    private static readonly byte[] CfbIv = Convert.FromHexString("FEDCBA9876543210");
    /// <summary>
    /// 29 bytes: three full blocks and 5 bytes more, so the vector also covers an unfinished last
    /// block, which CFB leaves at its length.
    /// </summary>
    private static readonly byte[] CfbPlain = Convert.FromHexString("37363534333231204E6F77206973207468652074696D6520666F722000");
    private static readonly byte[] CfbCipher = Convert.FromHexString("E73214A2822139CAF26ECF6D2EB9E76E3DA3DE04D1517200519D57A6C3");

    [Fact]
    public void CfbMatchesThePublishedVectorBothWays()
    {
        var bf = new BlowfishCipher(CfbKey);
        // Encryption and decryption have separate registers, so one object can do both; using the
        // encryption register for Decrypt would fail here, as it has already moved on.
        bf.SetIVs(CfbIv, CfbIv);
        var c = new byte[CfbPlain.Length];
        bf.Encrypt(CfbPlain, c);
        Assert.Equal(CfbCipher, c);
        var p = new byte[c.Length];
        bf.Decrypt(c, p);
        Assert.Equal(CfbPlain, p);
    }

    [Fact]
    public void CfbSplitAtEveryPositionGivesTheSameBytes()
    {
        // The ends 0 and 29 give an empty first or second call. A split such as 11 stops 3 bytes
        // into the second block, and the next call has to go on from there. Input and output are
        // the same span, so each ciphertext byte must reach the register correctly while the text
        // is overwritten.
        for (int split = 0; split <= CfbPlain.Length; split++)
        {
            var enc = new BlowfishCipher(CfbKey);
            enc.SetIVs(CfbIv, CfbIv);
            var c = (byte[])CfbPlain.Clone();
            enc.Encrypt(c.AsSpan(0, split), c.AsSpan(0, split));
            enc.Encrypt(c.AsSpan(split), c.AsSpan(split));
            Assert.Equal(CfbCipher, c);

            var dec = new BlowfishCipher(CfbKey);
            dec.SetIVs(CfbIv, CfbIv);
            dec.Decrypt(c.AsSpan(0, split), c.AsSpan(0, split));
            dec.Decrypt(c.AsSpan(split), c.AsSpan(split));
            Assert.Equal(CfbPlain, c);
        }
    }

    [Fact]
    public void ByteByByteEqualsOneCallOverManyBlocks()
    {
        var data = new byte[1000];
        new Random(7).NextBytes(data);
        var whole = new BlowfishCipher("Kw82hPz5mQ0vXe3J");
        var bytewise = new BlowfishCipher("Kw82hPz5mQ0vXe3J");
        var a = (byte[])data.Clone();
        whole.Encrypt(a, a);
        var b = (byte[])data.Clone();
        for (int i = 0; i < b.Length; i++) bytewise.Encrypt(b.AsSpan(i, 1), b.AsSpan(i, 1));
        Assert.Equal(a, b);
        Assert.Equal(whole.EncryptionIV.ToArray(), bytewise.EncryptionIV.ToArray());
        // 1000 bytes are exactly 125 blocks, so the count is back at 0.
        Assert.Equal(1000 % 8, whole.EncryptCount);
    }

    [Fact]
    public void KeyIsCutAt72BytesAndRepeatedWhenShort()
    {
        var key72 = new byte[72];
        // The fixed seed keeps the key the same in every run. The inequality below depends on
        // that: with 71 bytes the key wraps one byte early, so the first byte stands where the
        // 72nd was, and the two must differ.
        new Random(3).NextBytes(key72);
        byte[] key73 = [.. key72, 0x55];
        Assert.Equal(Block(new BlowfishCipher(key72)), Block(new BlowfishCipher(key73)));
        var key71 = key72[..71];
        Assert.NotEqual(Block(new BlowfishCipher(key72)), Block(new BlowfishCipher(key71)));

        // A 16-byte key cycles over the 72 key bytes: the same as that key written out 4.5 times.
        var key16 = key72[..16];
        byte[] repeated = [.. key16, .. key16, .. key16, .. key16, .. key16[..8]];
        Assert.Equal(Block(new BlowfishCipher(key16)), Block(new BlowfishCipher(repeated)));
    }

    [Fact]
    public void GenerateKeysKeepsRegistersAndOnlySetIVsRestartsThem()
    {
        var bf = new BlowfishCipher("Kw82hPz5mQ0vXe3J");
        var data = new byte[5];
        bf.Encrypt(data, data);
        var register = bf.EncryptionIV.ToArray();
        // A new key in the middle of a stream changes neither the register nor the place in the
        // block: the count stays at 5, and the next byte goes on from there.
        bf.GenerateKeys(new byte[] { 1, 2, 3, 4 });
        Assert.Equal(5, bf.EncryptCount);
        Assert.Equal(register, bf.EncryptionIV.ToArray());
        bf.SetIVs(new byte[8], new byte[8]);
        Assert.Equal(0, bf.EncryptCount);
        Assert.Equal(0, bf.DecryptCount);
    }

    [Fact]
    public void DecryptUndoesEncryptUnderTheSameKeyAndRegister()
    {
        var iv = Convert.FromHexString("0102030405060708");
        // Two objects stand for the two ends of a connection. Each moves its own register, and
        // they stay in step because both see the same ciphertext.
        var a = new BlowfishCipher("Kw82hPz5mQ0vXe3J");
        var b = new BlowfishCipher("Kw82hPz5mQ0vXe3J");
        a.SetIVs(iv, iv);
        b.SetIVs(iv, iv);
        var data = "ELKtdmho and a frame that spans several blocks"u8.ToArray();
        var c = new byte[data.Length];
        a.Encrypt(data, c);
        Assert.NotEqual(data, c);
        b.Decrypt(c, c);
        Assert.Equal(data, c);
    }

    private static string Block(BlowfishCipher bf)
    {
        uint[] block = [0x01234567, 0x89ABCDEF];
        bf.EncipherBlock(block);
        return block[0].ToString("X8") + block[1].ToString("X8");
    }
}
