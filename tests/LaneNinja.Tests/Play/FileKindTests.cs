using LaneNinja.Play;

namespace LaneNinja.Tests.Play;

/// <summary>
/// The file-kind check on real files of every kind. Besides the answer this system gives, each case also asks the
/// plain stat path, the one macOS and the BSDs take, so its reading of the mode is proven on a real pipe here too.
/// </summary>
public sealed class FileKindTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("laneninja-kind-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Make(string name)
    {
        string path = Path.Combine(dir, name);
        switch (name)
        {
            case "plain.txt":
                File.WriteAllText(path, "10 tap Left\n");
                break;
            case "empty.txt":
                File.WriteAllBytes(path, []);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no pipe");
                break;
            case "link-to-plain":
                File.WriteAllText(Path.Combine(dir, "target.txt"), "x");
                File.CreateSymbolicLink(path, Path.Combine(dir, "target.txt"));
                break;
            case "link-to-fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(dir, "target-fifo"))) mk.WaitForExit();
                File.CreateSymbolicLink(path, Path.Combine(dir, "target-fifo"));
                break;
            case "missing":
                break;
            default:
                return name;
        }
        return path;
    }

    [Theory]
    [InlineData("plain.txt", FileKind.Kind.Regular)]
    [InlineData("empty.txt", FileKind.Kind.Regular)]
    [InlineData("link-to-plain", FileKind.Kind.Regular)]
    [InlineData("folder", FileKind.Kind.Directory)]
    [InlineData("fifo", FileKind.Kind.Other)]
    [InlineData("link-to-fifo", FileKind.Kind.Other)]
    [InlineData("/dev/null", FileKind.Kind.Other)]
    [InlineData("/dev/zero", FileKind.Kind.Other)]
    [InlineData("missing", FileKind.Kind.Missing)]
    public void Every_kind_of_path_is_told_apart_by_both_ways_of_asking(string name, FileKind.Kind expected)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Make(name);
        Assert.Equal(expected, FileKind.Of(path));
        // A folder never reaches stat (the framework knows folders everywhere), so only the rest are asked.
        if (expected != FileKind.Kind.Directory) Assert.Equal(expected, FileKind.ByStat(path));
    }

    [Fact]
    public void A_hard_link_is_the_same_file_and_a_copy_is_not()
    {
        if (OperatingSystem.IsWindows()) return;
        string a = Make("plain.txt");
        string linked = Path.Combine(dir, "hard.txt");
        using (var ln = System.Diagnostics.Process.Start("ln", [a, linked])) ln.WaitForExit();
        string copy = Path.Combine(dir, "copy.txt");
        File.Copy(a, copy);
        Assert.True(FileKind.SameFile(a, linked));
        Assert.False(FileKind.SameFile(a, copy));
        Assert.Equal(FileKind.StatIdentity(a), FileKind.StatIdentity(linked));
        Assert.NotEqual(FileKind.StatIdentity(a), FileKind.StatIdentity(copy));
    }
}
