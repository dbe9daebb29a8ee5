using System.Diagnostics;

namespace LaneNinja.Tests.Account;

/// <summary>
/// A real keyring of the test's own: Debian's gnome-keyring on a private D-Bus session, unlocked with a scratch
/// password, its files in a temporary home, so the user's own keyring is never touched. The game's store talks to
/// it through libsecret's tool, as on a player's desktop. CI installs the packages; elsewhere the tests that need
/// it skip, and in CI a missing one fails them.
/// </summary>
public sealed class ScratchKeyring : IDisposable
{
    // Found on the PATH, as the game's store finds secret-tool; the daemons may sit where only the desktop looks.
    private static readonly string? BusDaemon = Needs.Program("dbus-daemon", "/usr/bin/dbus-daemon");
    private static readonly string? KeyringDaemon = Needs.Program("gnome-keyring-daemon", "/usr/bin/gnome-keyring-daemon");
    private static readonly string? Tool = Needs.Program("secret-tool");

    private readonly string folder = Directory.CreateTempSubdirectory("laneninja-keyring-").FullName;
    private readonly Process bus;
    private readonly Process keyring;
    private readonly Dictionary<string, string> environment;

    /// <summary>Skips the calling test where the keyring's packages are missing, unless this is CI, which must have them.</summary>
    public static void SkipUnlessInstalled() =>
        Needs.Skip(OperatingSystem.IsLinux() && BusDaemon is not null && KeyringDaemon is not null && Tool is not null,
            "gnome-keyring with libsecret-tools and dbus (Debian: gnome-keyring libsecret-tools dbus)");

    public ScratchKeyring()
    {
        string home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        string runtime = Directory.CreateDirectory(Path.Combine(folder, "run")).FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
            ["XDG_RUNTIME_DIR"] = runtime,
        };

        // A session bus of its own that starts no service on demand: the keyring below is the only one it has.
        string config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(runtime, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        bus = Start(BusDaemon, [$"--config-file={config}", "--nofork", "--print-address=1"]);
        string? address = bus.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("the test's D-Bus session did not start: " + bus.StandardError.ReadToEnd());
        environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        BusAddress = address;

        keyring = Start(KeyringDaemon, ["--unlock", "--components=secrets", "--foreground"]);
        // The password goes on standard input, as the daemon asks for it with --unlock.
        keyring.StandardInput.Write("laneninja-scratch");
        keyring.StandardInput.Close();

        // The service is there once a store and a lookup go through.
        var clock = Stopwatch.StartNew();
        while (!Store("probe", "up") || Run("lookup", "application", "laneninja-probe", "name", "probe").Output != "up")
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("the test's keyring did not come up");
            Thread.Sleep(50);
        }
        Run("clear", "application", "laneninja-probe");
    }

    public string BusAddress { get; }

    /// <summary>The environment the game sees: this keyring's session bus, everything else the process's own.</summary>
    public string? Variable(string name) => environment.TryGetValue(name, out string? v) ? v : Environment.GetEnvironmentVariable(name);

    /// <summary>How many items of the game the keyring holds, whatever their names.</summary>
    public int GameItems()
    {
        (int code, string output) = Run("search", "--all", "application", "LaneNinja");
        // One "[/path]" line per item on standard output; nothing found is exit code 1.
        return code == 0 ? output.Split('\n').Count(l => l.StartsWith('[')) : 0;
    }

    /// <summary>Keeps an item of the game under a name, as an earlier version of the game might have.</summary>
    public bool StoreGameItem(string name, string secret) =>
        Run(["store", "--label=LaneNinja sign-in", "application", "LaneNinja", "name", name], secret).Code == 0;

    private bool Store(string name, string secret) => Run(["store", "--label=probe", "application", "laneninja-probe", "name", name], secret).Code == 0;

    private (int Code, string Output) Run(params string[] args) => Run(args, null);

    private (int Code, string Output) Run(string[] args, string? input)
    {
        using Process p = Start(Tool, args);
        if (input is not null) p.StandardInput.Write(input);
        p.StandardInput.Close();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
            return (-1, "");
        }
        return (p.ExitCode, output.Result);
    }

    private Process Start(string? file, string[] args)
    {
        var start = new ProcessStartInfo(file ?? throw new InvalidOperationException("the keyring's programs are not installed"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach ((string k, string v) in environment) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    public void Dispose()
    {
        foreach (Process p in new[] { keyring, bus })
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
