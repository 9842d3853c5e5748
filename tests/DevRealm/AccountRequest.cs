/*
 * Turns an account request's bytes into a record: Parse picks the field layout by type, deciphers
 * a copy of the password, and Text cuts each field at its first zero byte.
 */
using System.Buffers.Binary;
using System.Text;
using Varnhold.Net.Connection;

namespace DevRealm;

/// <summary>A decoded account request (1086 or 1051), password deciphered.</summary>
public sealed record AccountRequest(ushort Type, string Account, string Password, string ServerName)
{
    /// <summary>Reads a request whose account-stream cipher is already undone.</summary>
    public static AccountRequest Parse(ReadOnlySpan<byte> b)
    {
        // Input shorter than 4 bytes throws here, before the length checks below.
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
        // Field offsets and widths: account, password, server name.
        var (ao, al, po, so) = type switch
        {
            1086 when b.Length >= 276 => (4, 128, 132, 260),
            1051 when b.Length >= 52 => (4, 16, 20, 36),
            _ => throw new InvalidDataException("Not an account request: type " + type + ", " + b.Length + " bytes"),
        };
        // The server name ends each layout, hence the minimum lengths: 260 + 16 = 276 and 36 + 16
        // = 52.
        ReadOnlySpan<byte> account = b.Slice(ao, al), password = b.Slice(po, 16), server = b.Slice(so, 16);
        Span<byte> pw = stackalloc byte[16];
        // Decrypt changes its buffer in place, and the input is read-only.
        password.CopyTo(pw);
        new Rc5Decryptor(NetSettings.PasswordKey).Decrypt(pw);
        var result = new AccountRequest(type, Text(account), Text(pw), Text(server));
        pw.Clear();
        return result;
    }

    private static string Text(ReadOnlySpan<byte> field)
    {
        // A field without a zero byte is taken whole.
        int end = field.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? field : field[..end]);
    }

    /// <summary>Never shows the password.</summary>
    public override string ToString() => "AccountRequest { Type = " + Type + ", Account = " + Account + ", ServerName = " + ServerName + " }";
}
