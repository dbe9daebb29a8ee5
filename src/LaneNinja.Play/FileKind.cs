using System.Runtime.InteropServices;

namespace LaneNinja.Play;

/// <summary>
/// What kind of thing a path names, found without opening it: opening a named pipe blocks until someone writes
/// to it, and a device such as /dev/zero never ends, so files the game reads are checked first. On Unix the answer
/// comes from the file's mode as stat gives it (the framework's attributes call a pipe a plain file there); a Unix
/// whose stat layout is not known here proves nothing is regular, so nothing there is opened on a guess.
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
    private const string MacSystem = "/usr/lib/libSystem.dylib";

    /// <summary>Where struct stat keeps the 16-bit mode and the file's identity on one system.</summary>
    private readonly record struct StatLayout(int Mode, int Device, int DeviceBytes, int Inode);

    // macOS (64-bit inodes, both processors): st_dev int32 at 0, st_mode at 4, st_ino at 8.
    private static readonly StatLayout Mac = new(4, 0, 4, 8);
    // FreeBSD 12 and later: st_dev, st_ino, st_nlink 64-bit each, then st_mode.
    private static readonly StatLayout FreeBsd = new(24, 0, 8, 8);
    // glibc's struct stat on x86-64 (st_nlink before st_mode) and on arm64 (st_mode before st_nlink).
    private static readonly StatLayout LinuxX64 = new(24, 0, 8, 8);
    private static readonly StatLayout LinuxArm64 = new(16, 0, 8, 8);

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (OperatingSystem.IsWindows())
        {
            // Windows keeps its pipes outside the file tree; its attributes tell devices apart.
            FileAttributes a = File.GetAttributes(path);
            return (a & (FileAttributes.Device | FileAttributes.Directory)) != 0 ? Kind.Other : Kind.Regular;
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return LinuxKind(path);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // A C library without statx (older than 2018): its plain stat below.
            }
        }
        return ByStat(path) ?? Kind.Other;
    }

    /// <summary>The kind from the C library's stat, or null on a system whose layout is not known here.</summary>
    internal static unsafe Kind? ByStat(string path)
    {
        if (Layout() is not { } layout) return null;
        byte* buffer = stackalloc byte[512];
        try
        {
            if (Stat(path, buffer) != 0) return File.Exists(path) ? Kind.Other : Kind.Missing;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return FromMode(*(ushort*)(buffer + layout.Mode));
    }

    private static Kind FromMode(int mode) => (mode & TypeMask) switch
    {
        TypeRegular => Kind.Regular,
        TypeDirectory => Kind.Directory,
        _ => Kind.Other,
    };

    private static StatLayout? Layout()
    {
        Architecture arch = RuntimeInformation.ProcessArchitecture;
        if (OperatingSystem.IsMacOS() && arch is Architecture.X64 or Architecture.Arm64) return Mac;
        if (OperatingSystem.IsFreeBSD() && arch is Architecture.X64 or Architecture.Arm64) return FreeBsd;
        if (OperatingSystem.IsLinux() && arch == Architecture.X64) return LinuxX64;
        if (OperatingSystem.IsLinux() && arch == Architecture.Arm64) return LinuxArm64;
        return null;
    }

    private static unsafe int Stat(string path, byte* buffer)
    {
        if (OperatingSystem.IsMacOS())
        {
            // On Intel Macs the plain name is the old 32-bit-inode call; the current one carries a suffix.
            return RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatIntel(path, buffer) : MacStat(path, buffer);
        }
        return LibcStat(path, buffer);
    }

    private static unsafe Kind LinuxKind(string path)
    {
        // struct statx has one layout on every Linux architecture; stx_mode is the 16-bit field at offset 28.
        byte* buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return File.Exists(path) ? Kind.Other : Kind.Missing;
        return FromMode(*(ushort*)(buffer + 28));
    }

    /// <summary>
    /// True when both paths name one existing file, whatever the names: hard links, bind mounts and links all
    /// count. Known on Linux, macOS and FreeBSD; elsewhere false (paths are then compared by name, after resolving
    /// links).
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        try
        {
            return Identity(a) is { } x && Identity(b) is { } y && x == y;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    private static unsafe (ulong Device, ulong Inode)? Identity(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            byte* x = stackalloc byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType | StatxIno, x) != 0) return null;
            if ((*(uint*)x & StatxIno) == 0) return null;
            // stx_ino at 32; stx_dev_major and stx_dev_minor at 136 and 140.
            return (((ulong)*(uint*)(x + 136) << 32) | *(uint*)(x + 140), *(ulong*)(x + 32));
        }
        if (OperatingSystem.IsWindows() || Layout() is not { } layout) return null;
        return StatIdentity(path, layout);
    }

    internal static unsafe (ulong Device, ulong Inode)? StatIdentity(string path) => Layout() is { } layout ? StatIdentity(path, layout) : null;

    private static unsafe (ulong Device, ulong Inode)? StatIdentity(string path, StatLayout layout)
    {
        byte* buffer = stackalloc byte[512];
        if (Stat(path, buffer) != 0) return null;
        ulong device = layout.DeviceBytes == 4 ? *(uint*)(buffer + layout.Device) : *(ulong*)(buffer + layout.Device);
        return (device, *(ulong*)(buffer + layout.Inode));
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int LibcStat(string path, byte* buffer);

    [LibraryImport(MacSystem, EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int MacStat(string path, byte* buffer);

    [LibraryImport(MacSystem, EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int MacStatIntel(string path, byte* buffer);
}
