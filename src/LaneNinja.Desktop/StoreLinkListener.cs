using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LaneNinja.Desktop;

/// <summary>
/// The running game's door for links from a second start: a local socket keyed by the store's path, readable
/// and writable by this user only. One connection carries one link of UTF-8 text.
/// </summary>
public sealed class StoreLinkListener : IDisposable
{
    public const int MaxLength = 8192;
    // sun_path holds 108 bytes on Linux and 104 on macOS, the terminating zero included.
    private const int LongestSocketPath = 100;

    private readonly Socket socket;
    private readonly string path;
    private readonly Thread thread;
    private volatile bool stopped;

    private StoreLinkListener(Socket socket, string path)
    {
        this.socket = socket;
        this.path = path;
        thread = new Thread(Listen) { IsBackground = true, Name = "store link listener" };
        thread.Start();
    }

    public event Action<string>? Received;

    /// <summary>Where the socket of the game owning <paramref name="storePath"/> lives.</summary>
    public static string SocketPathFor(string storePath)
    {
        string beside = Path.GetFullPath(storePath) + ".link";
        if (Encoding.UTF8.GetByteCount(beside) <= LongestSocketPath) return beside;
        // A store deep in the tree: a short name in the user's runtime folder, keyed by the store's path.
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(storePath))))[..24];
        string dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run ? run : Path.GetTempPath();
        return Path.Combine(dir, $"LaneNinja-{hash}.link");
    }

    /// <summary>Starts listening; only the store's owner calls this, so a socket file left by a killed game is stale.</summary>
    internal static StoreLinkListener? TryStart(string storePath, Action<string> log)
    {
        string path = SocketPathFor(storePath);
        Socket? s = null;
        try
        {
            File.Delete(path);
            s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new StoreLinkListener(s, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            s?.Dispose();
            log($"store lock: links from a second start cannot reach this game ({e.Message})");
            return null;
        }
    }

    /// <summary>Sends one link to the owner of the store; false when no game is listening.</summary>
    public static bool TrySend(string storePath, string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Length > MaxLength) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.SendTimeout = 2000;
            s.Connect(new UnixDomainSocketEndPoint(SocketPathFor(storePath)));
            s.Send(Encoding.UTF8.GetBytes(link));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException)
        {
            return false;
        }
    }

    private void Listen()
    {
        var buffer = new byte[Encoding.UTF8.GetMaxByteCount(MaxLength)];
        while (!stopped)
        {
            try
            {
                using Socket client = socket.Accept();
                client.ReceiveTimeout = 2000;
                int got = 0;
                while (got < buffer.Length)
                {
                    int n = client.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
                    if (n == 0) break;
                    got += n;
                }
                string link = Encoding.UTF8.GetString(buffer, 0, got).TrimEnd('\n', '\r');
                if (link.Length is > 0 and <= MaxLength) Received?.Invoke(link);
            }
            catch (SocketException)
            {
                // A client that went away or stalled, or the listener closing: nothing to hand on.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        stopped = true;
        socket.Dispose();
        thread.Join(TimeSpan.FromSeconds(2));
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind it is harmless: the next owner replaces it.
        }
    }
}
