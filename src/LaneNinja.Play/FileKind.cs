using System.Runtime.InteropServices;

namespace LaneNinja.Play;

/// <summary>
/// What kind of thing a path names, found without opening it: opening a named pipe blocks until someone writes
/// to it, and a device such as /dev/zero never ends, so files the game reads are checked first.
/// </summary>
public static partial class FileKind
{
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Other,
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return LinuxKind(path);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx (older than 2018): fall back to the attributes below.
            }
        }
        // Elsewhere the attributes tell devices apart; named pipes there live outside the file tree.
        FileAttributes a = File.GetAttributes(path);
        return (a & (FileAttributes.Device | FileAttributes.Directory)) != 0 ? Kind.Other : Kind.Regular;
    }

    private static unsafe Kind LinuxKind(string path)
    {
        // struct statx has one layout on every Linux architecture; stx_mode is the 16-bit field at offset 28.
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return File.Exists(path) ? Kind.Other : Kind.Missing;
        int mode = *(ushort*)(buffer + 28);
        return (mode & TypeMask) switch
        {
            TypeRegular => Kind.Regular,
            TypeDirectory => Kind.Directory,
            _ => Kind.Other,
        };
    }

    /// <summary>
    /// True when both paths name one existing file, whatever the names: hard links, bind mounts and links all
    /// count. Only known on Linux; elsewhere false (paths are then compared by name, after resolving links).
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Identity(a) is { } x && Identity(b) is { } y && x == y;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    private static unsafe (uint Major, uint Minor, ulong Inode)? Identity(string path)
    {
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxIno, buffer) != 0) return null;
        if ((*(uint*)buffer & StatxIno) == 0) return null;
        // stx_ino at 32; stx_dev_major and stx_dev_minor at 136 and 140.
        return (*(uint*)(buffer + 136), *(uint*)(buffer + 140), *(ulong*)(buffer + 32));
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);
}
