/*
 * Forwards TCP connections from a loopback port to the server and can drop them on demand.
 * AcceptLoop runs in the background from construction and hands each connection to Pipe, which
 * copies bytes both ways and lists its two sockets in open. Cut closes the listed sockets and
 * makes the loop turn new ones away until Restore. The lock on open guards the list between the
 * test's thread and the pipes.
 */
using System.Net;
using System.Net.Sockets;

namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// A TCP proxy on a loopback port in front of the server, which can cut the line: every connection through it
/// is dropped and new ones are refused until it is restored, as when a device's network goes away.
/// </summary>
internal sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    /// <summary>
    /// Volatile because the test's thread sets it and the accept loop reads it without a lock.
    /// </summary>
    private volatile bool cut;

    public CuttingProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        // The listener must have started by now: only then is port 0 replaced by a real one.
        Address = new UriBuilder(target) { Port = ((IPEndPoint)listener.LocalEndpoint).Port }.Uri;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The server's address through the proxy.</summary>
    public Uri Address { get; }

    /// <summary>Connections cut so far.</summary>
    public int CutConnections { get; private set; }

    public void Cut()
    {
        cut = true;
        lock (open)
        {
            // Both ends of a piped connection are listed, so one dropped connection adds 2.
            CutConnections += open.Count;
            foreach (var c in open)
                c.Dispose();
            open.Clear();
        }
    }

    public void Restore() => cut = false;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient device;
            try
            {
                device = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            if (cut)
            {
                // The listener stays up during a cut: a device gets through to it and is closed at
                // once.
                device.Dispose();
                continue;
            }
            _ = Task.Run(() => Pipe(device));
        }
    }

    private async Task Pipe(TcpClient device)
    {
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(target.Host, target.Port, stop.Token);
            lock (open)
            {
                open.Add(device);
                open.Add(server);
            }
            var up = device.GetStream().CopyToAsync(server.GetStream(), stop.Token);
            var down = server.GetStream().CopyToAsync(device.GetStream(), stop.Token);
            // When either direction ends, both sockets are closed, so a half-closed connection is
            // not kept.
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (open)
            {
                // After a cut the list is already empty; removing and disposing again then does
                // nothing.
                open.Remove(device);
                open.Remove(server);
            }
            device.Dispose();
            server.Dispose();
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the accept loop and the copies; Cut then closes the sockets still
        // listed.
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }
}
