using System.Text;
using Microsoft.Win32.SafeHandles;

namespace LaneNinja.Desktop;

/// <summary>
/// The log file beside the store, kept within a fixed size. When the next line would take the file past the
/// limit, its older half is dropped: the newest lines move to the front, after a line saying that older ones were
/// dropped, and the file goes on from there. Each line is written to the file as it is said, so a crash loses
/// none. Nothing here allocates once the file is open, dropping included, so a frame that logs a fixed line stays
/// allocation-free. A file that can no longer be written is given up for the session: the log is not worth
/// stopping the game for, and its lines still go to standard output.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>About three days of play at the game's usual rate of lines.</summary>
    public const long DefaultLimitBytes = 1024 * 1024;

    /// <summary>The first line of a file whose older lines were dropped.</summary>
    public const string DroppedLine = "[older lines were dropped to keep the log small]";

    private const int LongestLine = 4096;
    private const string CutMark = " [cut]";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] NewLine = Utf8.GetBytes(Environment.NewLine);
    private static readonly byte[] Dropped = Utf8.GetBytes(DroppedLine + Environment.NewLine);
    private static readonly byte[] Cut = Utf8.GetBytes(CutMark);

    private readonly object gate = new();
    private readonly long limit;
    // Characters of a line kept at most: at three bytes a character, a cut line still fits an emptied file.
    private readonly int longestLine;
    // One line's bytes, and the pieces of the file moved when its older half is dropped.
    private readonly byte[] line;
    private readonly byte[] moving = new byte[16 * 1024];
    private SafeFileHandle? file;
    private long size;

    private LogFile(string path, long limit, SafeFileHandle file)
    {
        Path = path;
        this.limit = limit;
        this.file = file;
        longestLine = (int)Math.Min(LongestLine, (limit - Dropped.Length - Cut.Length - NewLine.Length) / 3);
        line = new byte[longestLine * 3 + Cut.Length + NewLine.Length];
    }

    public string Path { get; }

    /// <summary>
    /// Starts the log afresh at <paramref name="path"/> (the last session's log is emptied). Null when the file
    /// cannot be made.
    /// </summary>
    public static LogFile? Open(string path, long limitBytes = DefaultLimitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitBytes, 256);
        try
        {
            return new LogFile(path, limitBytes, File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes one line (cut when it is very long), dropping the file's older half first when it is full.</summary>
    public void WriteLine(string text)
    {
        lock (gate)
        {
            if (file is null) return;
            ReadOnlySpan<char> chars = text;
            bool cut = chars.Length > longestLine;
            if (cut) chars = chars[..(char.IsHighSurrogate(chars[longestLine - 1]) ? longestLine - 1 : longestLine)];
            int n = Utf8.GetBytes(chars, line);
            if (cut) n += Append(Cut, n);
            n += Append(NewLine, n);
            try
            {
                if (size + n > limit) DropOlderLines(n);
                RandomAccess.Write(file, line.AsSpan(0, n), size);
                size += n;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                GiveUp(e.Message);
            }
        }
    }

    private int Append(byte[] bytes, int at)
    {
        bytes.CopyTo(line, at);
        return bytes.Length;
    }

    /// <summary>
    /// Keeps the newest half of the file (less when a long line comes next), from the start of a line, behind
    /// <see cref="DroppedLine"/>. The kept lines are moved forward in place, piece by piece, so no copy of the file
    /// is ever held; what is read next always lies beyond what has been written.
    /// </summary>
    private void DropOlderLines(int coming)
    {
        long keep = Math.Max(0, Math.Min(limit / 2, limit - Dropped.Length - coming));
        // The file is fuller than the limit less the coming line, so what is dropped is longer than the mark.
        long from = FirstLineAtOrAfter(size - keep);
        RandomAccess.Write(file!, Dropped, 0);
        long to = Dropped.Length;
        while (from < size)
        {
            int got = RandomAccess.Read(file!, moving.AsSpan(0, (int)Math.Min(moving.Length, size - from)), from);
            if (got <= 0) break;
            RandomAccess.Write(file!, moving.AsSpan(0, got), to);
            from += got;
            to += got;
        }
        RandomAccess.SetLength(file!, to);
        size = to;
    }

    private long FirstLineAtOrAfter(long at)
    {
        while (at < size)
        {
            int got = RandomAccess.Read(file!, moving.AsSpan(0, (int)Math.Min(moving.Length, size - at)), at);
            if (got <= 0) break;
            int newline = moving.AsSpan(0, got).IndexOf((byte)'\n');
            if (newline >= 0) return at + newline + 1;
            at += got;
        }
        return size;
    }

    private void GiveUp(string why)
    {
        file?.Dispose();
        file = null;
        Console.Error.WriteLine($"LaneNinja: the log file {Printable.Escape(Path)} cannot be written ({Printable.Escape(why)}); " +
                                "the log goes on in standard output only");
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
