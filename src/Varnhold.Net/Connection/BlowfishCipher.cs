using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Varnhold.Net.Connection;

/// <summary>
/// Blowfish (16 rounds) in 64-bit cipher-feedback mode with one feedback register and position per
/// direction, so each direction is one continuous byte stream across calls. Not thread-safe: the
/// connection uses the sending direction under its send lock and the receiving direction from one
/// reader at a time.
/// </summary>
public sealed partial class BlowfishCipher
{
    public const int BlockSize = 8;
    public const int KeySize = 72;
    public const int Rounds = 16;

    private readonly uint[] _p = new uint[Rounds + 2];
    private readonly uint[] _s = new uint[1024];
    private byte[] _decryptionIV = new byte[BlockSize];
    private byte[] _encryptionIV = new byte[BlockSize];

    /// <summary>Feedback register of the receiving direction.</summary>
    public ReadOnlySpan<byte> DecryptionIV => _decryptionIV;

    /// <summary>Feedback register of the sending direction.</summary>
    public ReadOnlySpan<byte> EncryptionIV => _encryptionIV;

    /// <summary>Position in <see cref="DecryptionIV"/> of the next received byte, 0..7.</summary>
    public int DecryptCount { get; private set; }

    /// <summary>Position in <see cref="EncryptionIV"/> of the next sent byte, 0..7.</summary>
    public int EncryptCount { get; private set; }

    public BlowfishCipher(string seed) => Schedule(Encoding.ASCII.GetBytes(seed));

    public BlowfishCipher(ReadOnlySpan<byte> key) => Schedule(key);

    /// <summary>
    /// Re-keys from the first element, a byte array (only its first 72 bytes count). The registers
    /// and counters are left as they are; <see cref="SetIVs"/> restarts them.
    /// </summary>
    public void GenerateKeys(params object[] seeds)
    {
        if (seeds.Length == 0 || seeds[0] is not byte[] key) throw new ArgumentException("The first seed must be a byte array", nameof(seeds));
        Schedule(key);
    }

    public void SetIVs(byte[] decryptionIV, byte[] encryptionIV)
    {
        if (decryptionIV.Length != BlockSize || encryptionIV.Length != BlockSize)
            throw new ArgumentException("Feedback registers must be 8 bytes");
        _decryptionIV = (byte[])decryptionIV.Clone();
        _encryptionIV = (byte[])encryptionIV.Clone();
        DecryptCount = 0;
        EncryptCount = 0;
    }

    public void Encrypt(byte[] src, byte[] dst) => Encrypt(src.AsSpan(), dst.AsSpan());

    public void Decrypt(byte[] src, byte[] dst) => Decrypt(src.AsSpan(), dst.AsSpan());

    /// <summary>Ciphers <paramref name="src"/> into <paramref name="dst"/> with the sending direction; they may be the same memory.</summary>
    public void Encrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int c = EncryptCount;
        Feedback(src, dst, _encryptionIV, ref c, sending: true);
        EncryptCount = c;
    }

    /// <summary>Deciphers with the receiving direction; src and dst may be the same memory.</summary>
    public void Decrypt(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int c = DecryptCount;
        Feedback(src, dst, _decryptionIV, ref c, sending: false);
        DecryptCount = c;
    }

    /// <summary>Enciphers the block (left, right) in place.</summary>
    public unsafe void EncipherBlock(uint[] block)
    {
        uint l = block[0], r = block[1];
        fixed (uint* p = _p, s = _s) Encipher(p, s, ref l, ref r);
        block[0] = l;
        block[1] = r;
    }

    /// <summary>The round function.</summary>
    public uint F(uint x) => ((_s[x >> 24] + _s[256 + ((x >> 16) & 255)]) ^ _s[512 + ((x >> 8) & 255)]) + _s[768 + (x & 255)];

    private unsafe void Schedule(ReadOnlySpan<byte> key)
    {
        if (key.Length == 0) throw new ArgumentException("Empty Blowfish key");
        if (key.Length > KeySize) key = key[..KeySize];
        PInit.CopyTo(_p);
        SInit.CopyTo(_s);
        int k = 0;
        for (int i = 0; i < _p.Length; i++)
        {
            uint word = 0;
            for (int j = 0; j < 4; j++)
            {
                word = (word << 8) | key[k];
                k = (k + 1) % key.Length;
            }
            _p[i] ^= word;
        }
        uint l = 0, r = 0;
        fixed (uint* p = _p, s = _s)
        {
            for (int i = 0; i < _p.Length; i += 2)
            {
                Encipher(p, s, ref l, ref r);
                p[i] = l;
                p[i + 1] = r;
            }
            for (int i = 0; i < _s.Length; i += 2)
            {
                Encipher(p, s, ref l, ref r);
                s[i] = l;
                s[i + 1] = r;
            }
        }
    }

    private static unsafe void Encipher(uint* p, uint* s, ref uint left, ref uint right)
    {
        uint l = left ^ p[0], r = right;
        r ^= p[1] ^ Fs(s, l);
        l ^= p[2] ^ Fs(s, r);
        r ^= p[3] ^ Fs(s, l);
        l ^= p[4] ^ Fs(s, r);
        r ^= p[5] ^ Fs(s, l);
        l ^= p[6] ^ Fs(s, r);
        r ^= p[7] ^ Fs(s, l);
        l ^= p[8] ^ Fs(s, r);
        r ^= p[9] ^ Fs(s, l);
        l ^= p[10] ^ Fs(s, r);
        r ^= p[11] ^ Fs(s, l);
        l ^= p[12] ^ Fs(s, r);
        r ^= p[13] ^ Fs(s, l);
        l ^= p[14] ^ Fs(s, r);
        r ^= p[15] ^ Fs(s, l);
        l ^= p[16] ^ Fs(s, r);
        left = r ^ p[Rounds + 1];
        right = l;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Fs(uint* s, uint x) => ((s[x >> 24] + s[256 + ((x >> 16) & 255)]) ^ s[512 + ((x >> 8) & 255)]) + s[768 + (x & 255)];

    // CFB64: at position 0 of a block the register is enciphered; each output byte is the input
    // xor the register byte, and the ciphered byte (output when sending, input when receiving)
    // goes back into the register. Whole aligned blocks run eight bytes at a time.
    private unsafe void Feedback(ReadOnlySpan<byte> src, Span<byte> dst, byte[] iv, ref int count, bool sending)
    {
        if (dst.Length < src.Length) throw new ArgumentException("Destination is shorter than the source", nameof(dst));
        int n = src.Length, i = 0, c = count;
        fixed (uint* p = _p, s = _s)
        fixed (byte* v = iv, sp = src, dp = dst)
        {
            while (i < n && c != 0)
            {
                byte x = sp[i], o = (byte)(x ^ v[c]);
                dp[i++] = o;
                v[c] = sending ? o : x;
                c = (c + 1) & 7;
            }
            if (n - i >= BlockSize)
            {
                ulong reg = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(v, BlockSize));
                while (n - i >= BlockSize)
                {
                    uint l = (uint)(reg >> 32), r = (uint)reg;
                    Encipher(p, s, ref l, ref r);
                    ulong input = BinaryPrimitives.ReadUInt64BigEndian(new ReadOnlySpan<byte>(sp + i, BlockSize));
                    ulong output = input ^ (((ulong)l << 32) | r);
                    BinaryPrimitives.WriteUInt64BigEndian(new Span<byte>(dp + i, BlockSize), output);
                    reg = sending ? output : input;
                    i += BlockSize;
                }
                BinaryPrimitives.WriteUInt64BigEndian(new Span<byte>(v, BlockSize), reg);
            }
            while (i < n)
            {
                if (c == 0) EncipherRegister(p, s, v);
                byte x = sp[i], o = (byte)(x ^ v[c]);
                dp[i++] = o;
                v[c] = sending ? o : x;
                c = (c + 1) & 7;
            }
        }
        count = c;
    }

    private static unsafe void EncipherRegister(uint* p, uint* s, byte* v)
    {
        var reg = new Span<byte>(v, BlockSize);
        uint l = BinaryPrimitives.ReadUInt32BigEndian(reg), r = BinaryPrimitives.ReadUInt32BigEndian(reg[4..]);
        Encipher(p, s, ref l, ref r);
        BinaryPrimitives.WriteUInt32BigEndian(reg, l);
        BinaryPrimitives.WriteUInt32BigEndian(reg[4..], r);
    }
}
