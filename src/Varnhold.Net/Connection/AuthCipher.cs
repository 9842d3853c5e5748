namespace Varnhold.Net.Connection;

/// <summary>
/// The account-stream cipher: per byte, xor with table 1 at the counter's low byte and table 2 at
/// its high byte, swap the nibbles, xor the constant, then count on (wrapping at 65536). Both
/// directions apply this same transform with their own counter, which runs on over the life of
/// the owner; the account server applies the inverse.
/// </summary>
public sealed class AuthCipher
{
    private readonly byte[] _table1;
    private readonly byte[] _table2;
    private readonly byte _xor;
    private ushort _inCounter;
    private ushort _outCounter;

    public AuthCipher() : this(NetSettings.AuthTable1, NetSettings.AuthTable2, NetSettings.AuthXor) { }

    public AuthCipher(byte[] table1, byte[] table2, byte xor)
    {
        if (table1.Length != 256 || table2.Length != 256) throw new ArgumentException("Account cipher tables must hold 256 bytes");
        _table1 = (byte[])table1.Clone();
        _table2 = (byte[])table2.Clone();
        _xor = xor;
    }

    public void Encrypt(byte[] buf, int len) => _outCounter = Inverse(buf, len, _outCounter);

    public void Decrypt(byte[] buf, int len) => _inCounter = Inverse(buf, len, _inCounter);

    private ushort Inverse(byte[] b, int len, ushort c)
    {
        if ((uint)len > (uint)b.Length) throw new ArgumentOutOfRangeException(nameof(len));
        for (int i = 0; i < len; i++)
        {
            int x = b[i] ^ _table1[c & 255] ^ _table2[c >> 8];
            b[i] = (byte)((((x << 4) | (x >> 4)) & 255) ^ _xor);
            c++;
        }
        return c;
    }
}
