using System.Net;
using System.Net.Sockets;

namespace LaneNinja.TestSupport;

/// <summary>
/// Ports of 127.0.0.1 for a test's own servers. A port the system names as free is not held for the test until
/// something listens on it, and the suites run side by side with servers of their own: whatever is started on such a
/// port may find it taken, and is started again on another.
/// </summary>
public static class Loopback
{
    public const int Tries = 8;

    /// <summary>A port nothing listened on when asked.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>An HTTP listener, started, on a free port; <paramref name="root"/> is its address, ending in a slash.</summary>
    /// <param name="path">Where under the root it listens (its prefix), "" for the whole port.</param>
    public static HttpListener Listen(out string root, string path = "")
    {
        for (int attempt = 1; ; attempt++)
        {
            string r = $"http://127.0.0.1:{FreePort()}/";
            var l = new HttpListener();
            l.Prefixes.Add(r + path);
            try
            {
                l.Start();
                root = r;
                return l;
            }
            catch (HttpListenerException)
            {
                l.Close();
                if (attempt >= Tries) throw;
            }
        }
    }
}
