/*
 * Reads the frame back into a CPU image, encodes it to PNG in native memory, then writes those
 * bytes with .NET file calls, so encoding failures and the listed file errors become a line on
 * stderr and a false result.
 */
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>Saves what has been drawn so far this frame as a PNG, whatever the file's extension says.</summary>
internal static unsafe class Screenshot
{
    public static bool Save(string path)
    {
        // Everything still batched must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            // Resolving first gives a bare name such as "a.png" the current directory as its
            // parent; a root path has none, hence the null check.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Native code reads this as a C string, so the closing 0 is required.
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            int size = 0;
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"LaneNinja: could not encode the screenshot for '{Printable.Escape(path)}'");
                return false;
            }
            try
            {
                using FileStream file = File.Create(path);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                // The PNG buffer is native memory the garbage collector never frees, so it is
                // released even when creating or writing the file throws.
                Raylib.MemFree(png);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"LaneNinja: could not write the screenshot '{Printable.Escape(path)}': {Printable.Escape(e.Message)}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
