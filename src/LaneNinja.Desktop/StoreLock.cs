namespace LaneNinja.Desktop;

/// <summary>
/// One running game per store. Two copies on one store would each save their own idea of the wallet and the
/// last to write would win, so the game holds an exclusive lock on <c>STORE.lock</c> beside the store for as
/// long as it runs; the operating system drops it when the process ends, however it ends. A second start on
/// the same store finds the lock taken and stops before it reads or writes anything there.
///
/// The running owner also listens for links handed over by a second start (<see cref="LinkHandedOver"/>): the
/// account layer's sign-in and shared links arrive that way when the game is already open.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream? file;
    private readonly StoreLinkListener? listener;

    private StoreLock(string lockPath, FileStream? file, StoreLinkListener? listener)
    {
        LockPath = lockPath;
        this.file = file;
        this.listener = listener;
    }

    public string LockPath { get; }

    /// <summary>False when the lock could not be taken for a reason other than another game (an unwritable folder).</summary>
    public bool Held => file is not null;

    /// <summary>
    /// A link handed over by a second start, raised on a background thread: post it to the game loop's queue
    /// before acting on it. Untrusted text from another process, at most <see cref="StoreLinkListener.MaxLength"/>
    /// characters.
    /// </summary>
    public event Action<string>? LinkHandedOver
    {
        add { if (listener is not null) listener.Received += value; }
        remove { if (listener is not null) listener.Received -= value; }
    }

    public static string LockPathFor(string storePath) => Path.GetFullPath(storePath) + ".lock";

    /// <summary>
    /// Takes the store. Throws <see cref="GameAlreadyRunningException"/> when another game holds it. When the lock
    /// file cannot be made at all, says why through <paramref name="log"/> and goes on without it: the store
    /// itself will then most likely not be writable either, and the store says so in turn.
    /// </summary>
    public static StoreLock Acquire(string storePath, Action<string> log)
    {
        string lockPath = LockPathFor(storePath);
        FileStream? file;
        try
        {
            string? dir = Path.GetDirectoryName(lockPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows; both end with the
            // process, so a game that was killed leaves nothing to clean up.
            file = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath) && IsHeldByAnother(lockPath))
        {
            throw new GameAlreadyRunningException(Path.GetFullPath(storePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"store lock: cannot make {lockPath} ({e.Message}); going on without it, so do not start a second game on this store");
            return new StoreLock(lockPath, null, null);
        }
        return new StoreLock(lockPath, file, StoreLinkListener.TryStart(storePath, log));
    }

    /// <summary>Hands a link to the game that owns the store; false when none is listening.</summary>
    public static bool TryHandOver(string storePath, string link) => StoreLinkListener.TrySend(storePath, link);

    private static bool IsHeldByAnother(string lockPath)
    {
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        listener?.Dispose();
        file?.Dispose();
    }
}
