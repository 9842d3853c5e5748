using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Varnhold.Net.Messages;

namespace Varnhold.Net.Connection;

/// <summary>
/// One account login: a fixed-size request with the password under RC5 and the whole request under
/// the account-stream cipher, then one 1055 reply. The cipher counters run on across logins made
/// with the same instance.
/// </summary>
public sealed class LoginClient
{
    // Forwards under the names the message numbers also go by; code says Msg (one name per number).
    public const ushort AccountPacketOstra = Msg.AccountOstra;
    public const ushort AccountPacket = Msg.Account;
    public const ushort AuthResponse = Msg.AuthResponse;
    public const uint ResponseInvalid = 1;
    public const uint ResponseValid = 2;
    public const uint ResponseInvalidAccount = 57;
    public const int OstraLength = 276;
    public const int ClassicLength = 52;
    public const int ReplyMin = 32;
    public const int ReplyMax = 64;

    private readonly string _host;
    private readonly int _port;
    private readonly AuthCipher _cipher = new();

    public LoginClient(string host, int port)
    {
        _host = host;
        _port = port;
    }

    /// <summary>Time allowed for the whole login: connect, request and reply.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public async Task<LoginResult> LoginAsync(string account, string password, string serverName)
    {
        using var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        using var timer = new CancellationTokenSource(Timeout);
        try
        {
            await tcp.ConnectAsync(_host, _port, timer.Token).ConfigureAwait(false);
            var stream = tcp.GetStream();
            var request = WireOstra.Enabled
                ? BuildAccountPacketOstra(account, password, serverName)
                : BuildAccountPacket(account, password, serverName);
            _cipher.Encrypt(request, request.Length);
            await stream.WriteAsync(request, timer.Token).ConfigureAwait(false);

            // TCP keeps no message boundaries: read until the reply is whole (its stated length,
            // 32 to 64 bytes) or the server closes.
            var reply = new byte[ReplyMax];
            int got = 0, want = ReplyMin;
            while (got < want)
            {
                int n = await stream.ReadAsync(reply.AsMemory(got, want - got), timer.Token).ConfigureAwait(false);
                if (n <= 0) break;
                var chunk = reply.AsSpan(got, n).ToArray();
                _cipher.Decrypt(chunk, n);
                chunk.CopyTo(reply, got);
                got += n;
                if (got >= 2) want = Math.Clamp((int)BinaryPrimitives.ReadUInt16LittleEndian(reply), ReplyMin, ReplyMax);
            }
            return Parse(reply.AsSpan(0, got));
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new TimeoutException("Login timed out after " + Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
    }

    /// <summary>Reads a deciphered reply: 32 bytes or more of type 1055, otherwise a refusal marked unreadable.</summary>
    public static LoginResult Parse(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < ReplyMin || BinaryPrimitives.ReadUInt16LittleEndian(reply[2..]) != Msg.AuthResponse) return LoginResult.Unreadable;
        uint code = BinaryPrimitives.ReadUInt32LittleEndian(reply[8..]);
        return new LoginResult
        {
            Accepted = code == ResponseValid,
            AccountId = BinaryPrimitives.ReadUInt32LittleEndian(reply[4..]),
            Ticket = code,
            GameHost = MessageBytes.AsciiText(reply.Slice(12, 16)).TrimEnd('\0'),
            GamePort = BinaryPrimitives.ReadInt32LittleEndian(reply[28..]),
            RawCode = (byte)code,
        };
    }

    /// <summary>The 276-byte request, before the account-stream cipher.</summary>
    public static byte[] BuildAccountPacketOstra(string account, string password, string serverName)
    {
        var b = new byte[OstraLength];
        BinaryPrimitives.WriteUInt16LittleEndian(b, OstraLength);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), Msg.AccountOstra);
        WriteFixed(b, 4, account, 128);
        WritePassword(b, 132, password);
        WriteFixed(b, 260, serverName, 16);
        return b;
    }

    /// <summary>The 52-byte request, before the account-stream cipher.</summary>
    public static byte[] BuildAccountPacket(string account, string password, string serverName)
    {
        var b = new byte[ClassicLength];
        BinaryPrimitives.WriteUInt16LittleEndian(b, ClassicLength);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), Msg.Account);
        WriteFixed(b, 4, account, 16);
        WritePassword(b, 20, password);
        WriteFixed(b, 36, serverName, 16);
        return b;
    }

    /// <summary>Copies at most <paramref name="max"/> ASCII bytes of s (none counts as empty; others as "?").</summary>
    public static void WriteFixed(byte[] dst, int offset, string? s, int max)
    {
        var bytes = MessageBytes.AsciiLimited(s, max);
        bytes.CopyTo(dst.AsSpan(offset));
        Array.Clear(bytes);
    }

    private static void WritePassword(byte[] b, int offset, string password)
    {
        WriteFixed(b, offset, password, 16);
        new Rc5().Encrypt(b, offset, 16);
    }
}
