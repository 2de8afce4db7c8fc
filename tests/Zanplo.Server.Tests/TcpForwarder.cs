/*
 * Listens on a loopback port and relays bytes both ways between each accepted client and a
 * connection it opens to the target host and port. The constructor starts listening at once, and a
 * background accept loop pairs the sockets, records them in _open and starts one pump per
 * direction. CutAsync stops the listener, waits for that loop and disposes the recorded sockets;
 * Restore listens again on the port kept in Port, so clients need no new address.
 */
using System.Net;
using System.Net.Sockets;

namespace Zanplo.Server.Tests;

/// <summary>
/// A loopback port passing connections on to another address, which a test can cut and restore: the database
/// going away and coming back, as the server sees it.
/// </summary>
internal sealed class TcpForwarder : IAsyncDisposable
{
    private readonly string _targetHost;
    private readonly int _targetPort;
    /// <summary>
    /// Holds both ends of each pair until the next cut; the accept loop and CutAsync lock it.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public TcpForwarder(string targetHost, int targetPort)
    {
        _targetHost = targetHost;
        _targetPort = targetPort;
        Open(0);
    }

    public int Port { get; private set; }

    /// <summary>Refuses new connections and drops the open ones.</summary>
    public async Task CutAsync()
    {
        _listener?.Stop();
        _listener = null;
        // Wait for the loop before clearing: a pair it was still connecting is then already in
        // _open and is dropped too.
        await _accepting.ConfigureAwait(false);
        lock (_open)
        {
            foreach (var client in _open)
                client.Dispose();
            _open.Clear();
        }
    }

    /// <summary>Takes connections again, on the same port.</summary>
    public void Restore() => Open(Port);

    private void Open(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        // Set before Start, which binds: connections just cut may linger on the port that Restore
        // binds again.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        // Port 0 lets the system pick a free port, known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _listener = listener;
        _accepting = Task.Run(() => AcceptAsync(listener));
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient incoming;
            try
            {
                incoming = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending accept throw, which is how the loop
                // ends.
                return;
            }
            var outgoing = new TcpClient();
            try
            {
                await outgoing.ConnectAsync(_targetHost, _targetPort).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // An unreachable target costs only this client; the loop goes on accepting.
                incoming.Dispose();
                outgoing.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(incoming);
                _open.Add(outgoing);
            }
            _ = PumpAsync(incoming, outgoing);
            _ = PumpAsync(outgoing, incoming);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // Cut: the other direction ends with it.
        }
        // Either direction ending closes both sockets, which ends the other pump. Repeated
        // disposal, here or in CutAsync, has no effect.
        from.Dispose();
        to.Dispose();
    }

    public async ValueTask DisposeAsync() => await CutAsync().ConfigureAwait(false);
}
