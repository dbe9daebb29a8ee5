/*
 * Forwards bytes both ways between clients of an ephemeral loopback port and the host and port
 * given to To. The constructor starts one accept loop, which hands each connection to a relay task
 * of its own that nobody awaits. Those tasks list their sockets in open, under gate, which is how
 * Cut reaches them: disposing the sockets makes the copies fail, and the tasks then clean up after
 * themselves.
 */
using System.Net;
using System.Net.Sockets;

namespace LaneNinja.Backend.Tests.Runs;

/// <summary>
/// A loopback TCP relay to a server, that a test can cut as a network does: every open connection is closed at
/// once and new ones are closed as they come, until it is restored.
/// </summary>
public sealed class CuttableRelay : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port can be read only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string host;
    private readonly int port;
    private readonly CancellationTokenSource closing = new();
    private readonly Lock gate = new();
    private readonly List<TcpClient> open = [];
    private readonly Task accepting;
    /// <summary>
    /// Written by the test's thread and read by the accept loop without the lock, hence volatile.
    /// </summary>
    private volatile bool cut;

    private CuttableRelay(string host, int port)
    {
        this.host = host;
        this.port = port;
        listener.Start();
        accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public static CuttableRelay To(string host, int port) => new(host, port);

    public void Cut()
    {
        // Set before the sweep, so that a client accepted while the sockets are being closed is
        // turned away.
        cut = true;
        lock (gate)
        {
            foreach (TcpClient c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Restore() => cut = false;

    private async Task AcceptAsync()
    {
        while (!closing.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(closing.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (cut)
            {
                inbound.Dispose();
                continue;
            }
            _ = RelayAsync(inbound);
        }
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        var outbound = new TcpClient();
        lock (gate)
        {
            open.Add(inbound);
            open.Add(outbound);
        }
        try
        {
            await outbound.ConnectAsync(host, port, closing.Token);
            NetworkStream a = inbound.GetStream(), b = outbound.GetStream();
            // Either direction ending ends the relay: the finally block then closes both sockets,
            // which also stops the other copy.
            await Task.WhenAny(a.CopyToAsync(b, closing.Token), b.CopyToAsync(a, closing.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        finally
        {
            inbound.Dispose();
            outbound.Dispose();
            lock (gate)
            {
                open.Remove(inbound);
                open.Remove(outbound);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        closing.Cancel();
        listener.Stop();
        Cut();
        // The accept loop reads the token of closing on each turn, so the source is disposed only
        // after the loop has returned.
        await accepting;
        closing.Dispose();
    }
}
