using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace DevRealm;

/// <summary>
/// A small TCP service of the test realm on 127.0.0.1 (or on the realm's own address, when it is
/// given one) that answers each connection on its own task: the subclass serves one connection's
/// stream. A peer that goes away mid-answer is no fault of the service.
/// </summary>
public abstract class LoopbackService : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private Task? _accepting;
    private bool _disposed;

    protected LoopbackService(int port, IPAddress? address = null) => _listener = new TcpListener(address ?? IPAddress.Loopback, port);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers one connection; the stream closes when it returns.</summary>
    protected abstract Task Serve(Stream stream, CancellationToken stop);

    protected void Listen()
    {
        _listener.Start();
        _accepting = Task.Run(() => AcceptLoop(_stop.Token));
    }

    private async Task AcceptLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try { await Serve(client.GetStream(), stop); }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or AuthenticationException) { }
                }
            }, stop);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        if (_accepting != null)
        {
            try { await _accepting; }
            catch (OperationCanceledException) { }
        }
        _stop.Dispose();
    }
}
