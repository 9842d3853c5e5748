using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Varnhold.Net.Connection;

namespace DevRealm;

/// <summary>
/// The test realm's game server: per connection, the server side of the key exchange with a fresh
/// secret, the re-key, the 1052 ticket check, then the scenario while every client frame is recorded.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentQueue<GameSession> _sessions = new();
    private readonly Channel _newSessions = new();
    private Task? _accepting;
    private int _nextId;

    public GameServer(string host = "127.0.0.1", int port = 0)
    {
        _listener = new TcpListener(IPAddress.Parse(host), port);
        AcceptTicket = id => DevAccount.Defaults.Any(a => a.Id == id);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The seed of the key the key frame goes out under; the client's must match.</summary>
    public string Seed { get; set; } = NetSettings.DefaultSeed;

    public KeyFault KeyFault { get; set; }

    /// <summary>When set, the key frame's junk is sized so its size field (offset 11) has this value.</summary>
    public int? KeyFrameSize { get; set; }

    /// <summary>Decides whether a 1052 ticket opens the session.</summary>
    public Func<uint, bool> AcceptTicket { get; set; }

    /// <summary>Runs once per session after its 1052 was accepted (later: hero record or "NEW_ROLE").</summary>
    public Func<GameSession, CancellationToken, Task>? Scenario { get; set; }

    /// <summary>Called when a session is made, before the key exchange; set per-session hooks here.</summary>
    public Action<GameSession>? SessionStarted { get; set; }

    /// <summary>Called with each accepted ticket.</summary>
    public Action<GameSession>? Connected { get; set; }

    public IReadOnlyCollection<GameSession> Sessions => _sessions;

    public GameServer Start()
    {
        _listener.Start();
        _accepting = Task.Run(() => AcceptLoop(_cts.Token)); // never on the caller's context
        return this;
    }

    /// <summary>Waits for the next session to be made.</summary>
    public Task<GameSession> NextSessionAsync(TimeSpan timeout) => _newSessions.TakeAsync(timeout);

    private async Task AcceptLoop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(token); }
            catch (Exception) { return; }
            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextId), client, Seed);
            _sessions.Enqueue(session);
            SessionStarted?.Invoke(session);
            _newSessions.Put(session);
            _ = Task.Run(() => Serve(session, client, token), token);
        }
    }

    private async Task Serve(GameSession session, TcpClient client, CancellationToken token)
    {
        try
        {
            var exchange = new ServerKeyExchange();
            switch (KeyFault)
            {
                case KeyFault.Silence:
                    await Task.Delay(Timeout.Infinite, token);
                    return;
                case KeyFault.OversizedKeyFrame:
                {
                    var frame = exchange.BuildKeyFrame();
                    WireBytes.WriteU32(frame, 11, GameClient.MaxFrame + 1);
                    session.WriteKeyFrame(frame, frame.Length);
                    await session.ReadExactAsync(1, token);
                    return;
                }
                case KeyFault.CloseMidKeyFrame:
                    session.WriteKeyFrame(exchange.BuildKeyFrame(), 20);
                    session.Close();
                    return;
                case KeyFault.InvalidDhKey:
                {
                    var frame = exchange.BuildKeyFrame(ServerKeyExchange.Hex(exchange.P - 1));
                    session.WriteKeyFrame(frame, frame.Length);
                    await session.ReadExactAsync(1, token);
                    return;
                }
            }

            var keyFrame = exchange.BuildKeyFrame();
            if (KeyFrameSize is int size) keyFrame = exchange.BuildKeyFrame(junkLength: 5 + size - (keyFrame.Length - 11));
            session.WriteKeyFrame(keyFrame, keyFrame.Length);
            var head = await session.ReadExactAsync(11, token);
            int rest = (int)WireBytes.ReadU32(head, 7);
            if (rest < 33 || rest > GameClient.MaxFrame)
            {
                session.Violation("Bad key reply size " + rest);
                return;
            }
            var tail = await session.ReadExactAsync(rest - 4, token);
            byte[] shared;
            try { shared = exchange.AcceptReply([.. head, .. tail]); }
            catch (InvalidDataException e)
            {
                session.Violation(e.Message);
                return;
            }
            session.Rekey(shared, exchange.ServerIv, exchange.ClientIv);
            CryptographicClear(shared);
            await session.ReadFramesAsync(ticket =>
            {
                bool ok = AcceptTicket(ticket);
                return ok;
            }, async (s, t) =>
            {
                Connected?.Invoke(s);
                if (Scenario != null) await Scenario(s, t);
            }, token);
        }
        catch (Exception) { /* the client went away */ }
        finally
        {
            // The session stops sending before its socket goes, so no write meets a disposed stream.
            session.StopSending();
            try { client.Close(); } catch (Exception) { /* closed */ }
            session.End();
        }
    }

    private static void CryptographicClear(byte[] b) => Array.Clear(b);

    public async ValueTask DisposeAsync()
    {
        _cts.Cancel();
        _listener.Stop();
        if (_accepting != null) await _accepting;
        foreach (var s in _sessions) s.Close();
        _cts.Dispose();
    }

    /// <summary>A small hand-off of new sessions to waiting tests.</summary>
    private sealed class Channel
    {
        private readonly System.Threading.Channels.Channel<GameSession> _c = System.Threading.Channels.Channel.CreateUnbounded<GameSession>();

        public void Put(GameSession s) => _c.Writer.TryWrite(s);

        public async Task<GameSession> TakeAsync(TimeSpan timeout)
        {
            using var timer = new CancellationTokenSource(timeout);
            try { return await _c.Reader.ReadAsync(timer.Token); }
            catch (OperationCanceledException) { throw new TimeoutException("No client connected within " + timeout); }
        }
    }
}
