using System.Diagnostics;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// The desktop keyring through libsecret's command-line tool, where it is installed and a session bus runs. The
/// secret goes to the tool on its standard input, never on a command line. Without the tool nothing is kept.
/// </summary>
public sealed class SecretToolStore : ISecretStore
{
    private const string Tool = "secret-tool";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string path;

    private SecretToolStore(string path) => this.path = path;

    /// <summary>The store, or null when this machine has no keyring to reach.</summary>
    public static SecretToolStore? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, Tool);
            if (File.Exists(candidate)) return new SecretToolStore(candidate);
        }
        return null;
    }

    public string? Get(string name)
    {
        (int code, string output) = Run(null, "lookup", "application", "LaneNinja", "name", name);
        return code == 0 && output.Length > 0 ? output.TrimEnd('\n') : null;
    }

    public bool Set(string name, string secret) =>
        Run(secret, "store", "--label=LaneNinja sign-in", "application", "LaneNinja", "name", name).Code == 0;

    public void Delete(string name) => Run(null, "clear", "application", "LaneNinja", "name", name);

    private (int Code, string Output) Run(string? input, params string[] args)
    {
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start)!;
            if (input is not null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Limit))
            {
                p.Kill();
                return (-1, "");
            }
            return (p.ExitCode, output.Wait(Limit) ? output.Result : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "");
        }
    }
}
