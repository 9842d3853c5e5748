using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevRealm;

/// <summary>
/// The test realm's account server: reads one account request per connection, checks it against
/// its own account list and answers 1055 (code 2 with the account id, 57 for an unknown account,
/// 1 for a wrong password). Accounts the realm's registration service creates join the list for as
/// long as the realm runs.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const uint CodeValid = 2;
    public const uint CodeInvalid = 1;
    public const uint CodeInvalidAccount = 57;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentQueue<AccountRequest> _requests = new();
    private readonly ConcurrentDictionary<uint, DevAccount> _issued = new();
    private readonly List<DevAccount> _accounts;
    private readonly object _gate = new();
    private Task? _accepting;

    public AccountServer(IReadOnlyList<DevAccount> accounts, string host = "127.0.0.1", int port = 0)
    {
        _accounts = [.. accounts];
        _listener = new TcpListener(IPAddress.Parse(host), port);
    }

    /// <summary>The first id given to a registered account.</summary>
    public const uint FirstRegisteredId = 2000001;

    /// <summary>The accounts it accepts, the registered ones included (a copy).</summary>
    public IReadOnlyList<DevAccount> Accounts
    {
        get { lock (_gate) return [.. _accounts]; }
    }

    /// <summary>Adds a newly registered account; none when the name is taken (in any letter case).</summary>
    public DevAccount? Register(string name, string password)
    {
        lock (_gate)
        {
            if (_accounts.Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase))) return null;
            uint id = Math.Max(FirstRegisteredId, _accounts.Count == 0 ? 0 : _accounts.Max(a => a.Id) + 1);
            var account = new DevAccount(name, password, id);
            _accounts.Add(account);
            return account;
        }
    }

    /// <summary>The host and port named in accepted replies.</summary>
    public string GameHost { get; set; } = "127.0.0.1";
    public int GamePort { get; set; }

    public AccountFault Fault { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Every decoded request, in arrival order.</summary>
    public IReadOnlyCollection<AccountRequest> Requests => _requests;

    /// <summary>Called with each accepted account.</summary>
    public Action<DevAccount>? Accepted { get; set; }

    /// <summary>True for the id of an account that has logged in here.</summary>
    public bool WasIssued(uint accountId) => _issued.ContainsKey(accountId);

    public AccountServer Start()
    {
        _listener.Start();
        _accepting = Task.Run(() => AcceptLoop(_cts.Token)); // never on the caller's context
        return this;
    }

    /// <summary>The 32-byte reply, before the account-stream cipher.</summary>
    public static byte[] BuildReply(uint accountId, uint code, string gameHost, int gamePort)
    {
        var b = new byte[32];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 32);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), 1055);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), accountId);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), code);
        var host = Encoding.ASCII.GetBytes(gameHost);
        host.AsSpan(0, Math.Min(16, host.Length)).CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), gamePort);
        return b;
    }

    /// <summary>Checks a request against the account list: the reply's account id and code.</summary>
    public (uint AccountId, uint Code) Check(AccountRequest request)
    {
        var account = Accounts.FirstOrDefault(a => a.Name == request.Account);
        if (account == null) return (0, CodeInvalidAccount);
        if (account.Password != request.Password) return (0, CodeInvalid);
        return (account.Id, CodeValid);
    }

    private async Task AcceptLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client, token), token);
        }
    }

    private async Task Serve(TcpClient client, CancellationToken token)
    {
        using var connection = client;
        try
        {
            if (Fault == AccountFault.CloseAtOnce) return;
            var stream = client.GetStream();
            var codec = new AccountStreamCodec();
            var head = new byte[4];
            await stream.ReadExactlyAsync(head, token);
            codec.Decode(head);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(head);
            if (length is < 4 or > 1024) return;
            var request = new byte[length];
            head.CopyTo(request, 0);
            await stream.ReadExactlyAsync(request.AsMemory(4), token);
            codec.Decode(request.AsSpan(4));
            var parsed = AccountRequest.Parse(request);
            Array.Clear(request);
            _requests.Enqueue(parsed);

            var (id, code) = Check(parsed);
            if (code == CodeValid)
            {
                var account = Accounts.First(a => a.Id == id);
                _issued[id] = account;
                Accepted?.Invoke(account);
            }
            var reply = BuildReply(id, code, GameHost, GamePort);
            codec.Encode(reply);
            switch (Fault)
            {
                case AccountFault.Silent:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case AccountFault.ShortReply:
                    await stream.WriteAsync(reply.AsMemory(0, 31), token);
                    return;
                case AccountFault.SplitReply:
                    await stream.WriteAsync(reply.AsMemory(0, 5), token);
                    await stream.FlushAsync(token);
                    await Task.Delay(50, token);
                    await stream.WriteAsync(reply.AsMemory(5), token);
                    break;
                default:
                    await stream.WriteAsync(reply, token);
                    break;
            }
            // Let the client close first so it never sees a reset before it has read.
            _ = await stream.ReadAsync(new byte[1], token);
        }
        catch (Exception) { /* one bad client never stops the server */ }
    }

    public async ValueTask DisposeAsync()
    {
        _cts.Cancel();
        _listener.Stop();
        if (_accepting != null) await _accepting;
        _cts.Dispose();
    }
}
