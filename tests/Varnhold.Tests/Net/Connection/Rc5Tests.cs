/*
 * Checks the RC5 cipher in both directions against known vectors. The Vectors rows feed two
 * theories: one encrypts with Rc5, the other decrypts the same ciphertext with the test realm's
 * separate Rc5Decryptor, so client and realm cannot agree on a shared mistake. Encryption works in
 * place, so the tests compare the buffer they passed in.
 */
using DevRealm;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.Net.Connection;

public class Rc5Tests
{
    // Published RC5-32/12/16 vectors: key, plaintext, ciphertext.
    public static TheoryData<string, string, string> Vectors => new()
    {
        { "00000000000000000000000000000000", "0000000000000000", "21A5DBEE154B8F6D" },
        { "915F4619BE41B2516355A50110A9CE91", "21A5DBEE154B8F6D", "F7C013AC5B2B8952" },
        { "783348E75AEB0F2FD7B169BB8DC16787", "F7C013AC5B2B8952", "2F42B3B70369FC92" },
        { "DC49DB1375A5584F6485B413B5F12BAF", "2F42B3B70369FC92", "65C178B284D197CC" },
        { "5269F149D41BA0152497574D7F153125", "65C178B284D197CC", "EB44E415DA319824" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void EncryptMatchesPublishedVectors(string key, string plain, string cipher)
    {
        var data = Convert.FromHexString(plain);
        // The arguments after the buffer are offset and length, here one whole 8-byte block.
        new Rc5(Convert.FromHexString(key)).Encrypt(data, 0, 8);
        Assert.Equal(cipher, Convert.ToHexString(data));
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void TheRealmsDecryptionUndoesThePublishedVectors(string key, string plain, string cipher)
    {
        var data = Convert.FromHexString(cipher);
        new Rc5Decryptor(Convert.FromHexString(key)).Decrypt(data);
        Assert.Equal(plain, Convert.ToHexString(data));
    }

    [Fact]
    public void EncryptRefusesPartialBlocksAndHonoursTheOffset()
    {
        // The buffer holds 16 bytes, so 12 stays in range and is refused just for not being a
        // multiple of 8.
        var e = Assert.Throws<ArgumentException>(() => new Rc5().Encrypt(new byte[16], 0, 12));
        Assert.Equal("length must be a multiple of 8", e.Message);

        // Three blocks with the middle one encrypted: a wrong offset or an overrun would show in
        // the neighbours.
        var data = new byte[24];
        new Rc5(new byte[16]).Encrypt(data, 8, 8);
        Assert.Equal("0000000000000000" + "21A5DBEE154B8F6D" + "0000000000000000", Convert.ToHexString(data));
    }

    /// <summary>
    /// 36 modulo 32 is 4, so 0x12345678 becomes 0x23456781; the first row carries the top bit round
    /// to bit 0.
    /// </summary>
    [Theory]
    [InlineData(0x80000001u, 1, 0x00000003u)]
    [InlineData(0x12345678u, 36, 0x23456781u)]
    [InlineData(0x12345678u, 0, 0x12345678u)]
    public void RolRotatesByNModulo32(uint v, int n, uint expected) => Assert.Equal(expected, Rc5.Rol(v, n));
}
