
using Varnhold.Net.Connection;

namespace DevRealm;

/// <summary>
/// The account server's side of the account-stream cipher: the inverse of the client's per-byte
/// transform (xor the constant, swap the nibbles, xor both table entries), one counter per
/// direction, each starting at 0 on a new connection.
/// </summary>
public sealed class AccountStreamCodec
{
    private readonly byte[] _table1 = NetSettings.AuthTable1;
    private readonly byte[] _table2 = NetSettings.AuthTable2;
    private readonly byte _xor = NetSettings.AuthXor;
    private ushort _in;
    private ushort _out;

    /// <summary>Undoes the client's transform on received bytes.</summary>
    public void Decode(Span<byte> b) => _in = Apply(b, _in);

    /// <summary>Prepares bytes to send so that the client's transform yields them.</summary>
    public void Encode(Span<byte> b) => _out = Apply(b, _out);

    private ushort Apply(Span<byte> b, ushort c)
    {
        for (int i = 0; i < b.Length; i++)
        {
            int x = b[i] ^ _xor;
            x = ((x << 4) | (x >> 4)) & 255;
            b[i] = (byte)(x ^ _table1[c & 255] ^ _table2[c >> 8]);
            c++;
        }
        return c;
    }
}
