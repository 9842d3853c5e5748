/*
 * Enciphers whole 8-byte blocks in place with a key schedule built once per instance. The
 * constructor expands the key into the table _s, and Encrypt only reads that table, so one
 * instance can serve many calls. LoginClient runs it over the 16-byte password field, two blocks,
 * before the account-stream cipher covers the whole request.
 */
using System.Buffers.Binary;

namespace Varnhold.Net.Connection;

/// <summary>RC5-32/12/16, encryption only: the cipher of the account request's password field.</summary>
public sealed class Rc5
{
    public const int Rounds = 12;
    /// <summary>
    /// Two words for the opening additions plus two per round: 2 * (12 + 1) = 26, so it must change
    /// together with Rounds.
    /// </summary>
    public const int SubLen = 26;
    public const int KeyLen = 4;
    public const uint Pw32 = 0xB7E15163;
    public const uint Qw32 = 0x9E3779B9;

    private readonly uint[] _s = new uint[SubLen];

    /// <summary>Keyed with <see cref="NetSettings.PasswordKey"/>.</summary>
    public Rc5() : this(NetSettings.PasswordKey) { }

    /// <summary>Keyed with the first 16 bytes of <paramref name="key"/>, read as four little-endian words.</summary>
    public Rc5(byte[] key)
    {
        if (key.Length < KeyLen * 4) throw new ArgumentException("RC5 key must be 16 bytes", nameof(key));
        var l = new uint[KeyLen];
        for (int i = 0; i < KeyLen; i++) l[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(i * 4));
        _s[0] = Pw32;
        for (int i = 1; i < SubLen; i++) _s[i] = unchecked(_s[i - 1] + Qw32);
        uint a = 0, b = 0;
        // 78 steps pass three times over _s while j cycles through the four key words. The new a
        // feeds b in the same step, so the two lines cannot be swapped.
        for (int k = 0, i = 0, j = 0; k < 3 * SubLen; k++)
        {
            a = _s[i] = Rol(unchecked(_s[i] + a + b), 3);
            b = l[j] = Rol(unchecked(l[j] + a + b), (int)(a + b));
            i = (i + 1) % SubLen;
            j = (j + 1) % KeyLen;
        }
        Array.Clear(l);
    }

    /// <summary>Enciphers the 8-byte blocks of data[offset..offset+length] in place.</summary>
    public void Encrypt(byte[] data, int offset, int length)
    {
        if (length % 8 != 0) throw new ArgumentException("length must be a multiple of 8");
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        for (int o = offset; o < offset + length; o += 8)
        {
            var block = data.AsSpan(o, 8);
            uint a = unchecked(BinaryPrimitives.ReadUInt32LittleEndian(block) + _s[0]);
            uint b = unchecked(BinaryPrimitives.ReadUInt32LittleEndian(block[4..]) + _s[1]);
            for (int r = 1; r <= Rounds; r++)
            {
                // The second half mixes in the a just computed here. Round 12 uses _s[24] and
                // _s[25], the last entries.
                a = unchecked(Rol(a ^ b, (int)b) + _s[2 * r]);
                b = unchecked(Rol(b ^ a, (int)a) + _s[2 * r + 1]);
            }
            BinaryPrimitives.WriteUInt32LittleEndian(block, a);
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], b);
        }
    }

    /// <summary>Rotates left by n mod 32.</summary>
    public static uint Rol(uint v, int n) => uint.RotateLeft(v, n & 31);
}
