/*
 * Expands a key into 26 round words once, in the constructor, then decrypts buffers in place with
 * them. Decrypt only reads those words and treats each 8-byte block independently, so one instance
 * can serve many calls.
 */
using System.Buffers.Binary;

namespace DevRealm;

/// <summary>RC5-32/12/16 decryption, the account server's half of the password field's cipher.</summary>
public sealed class Rc5Decryptor
{
    private const int Rounds = 12;
    private const int Sub = 2 * Rounds + 2;
    private readonly uint[] _s = new uint[Sub];

    public Rc5Decryptor(ReadOnlySpan<byte> key)
    {
        // Longer keys pass, but only their first 16 bytes are used.
        if (key.Length < 16) throw new ArgumentException("RC5 key must be 16 bytes", nameof(key));
        var l = new uint[4];
        for (int i = 0; i < 4; i++) l[i] = BinaryPrimitives.ReadUInt32LittleEndian(key[(i * 4)..]);
        _s[0] = 0xB7E15163;
        for (int i = 1; i < Sub; i++) _s[i] = unchecked(_s[i - 1] + 0x9E3779B9);
        uint a = 0, b = 0;
        // Runs 78 steps, passing over _s three times while l wraps every four; a and b carry each
        // result into the next.
        for (int k = 0, i = 0, j = 0; k < 3 * Sub; k++, i = (i + 1) % Sub, j = (j + 1) % 4)
        {
            a = _s[i] = uint.RotateLeft(unchecked(_s[i] + a + b), 3);
            b = l[j] = uint.RotateLeft(unchecked(l[j] + a + b), (int)((a + b) & 31));
        }
    }

    public void Decrypt(Span<byte> data)
    {
        if (data.Length % 8 != 0) throw new ArgumentException("length must be a multiple of 8", nameof(data));
        for (int o = 0; o < data.Length; o += 8)
        {
            var block = data.Slice(o, 8);
            uint a = BinaryPrimitives.ReadUInt32LittleEndian(block), b = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
            // Undoes encryption backwards, from words 25 and 24 down to 3 and 2; b goes first
            // because a's step needs the restored b.
            for (int r = Rounds; r >= 1; r--)
            {
                b = uint.RotateRight(unchecked(b - _s[2 * r + 1]), (int)(a & 31)) ^ a;
                a = uint.RotateRight(unchecked(a - _s[2 * r]), (int)(b & 31)) ^ b;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(block, unchecked(a - _s[0]));
            BinaryPrimitives.WriteUInt32LittleEndian(block[4..], unchecked(b - _s[1]));
        }
    }
}
