using System.Diagnostics;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// The desktop keyring through libsecret's command-line tool, where it is installed and a session bus runs. The
/// secret goes to the tool on its standard input, never on a command line. Without the tool nothing is kept.
/// </summary>
public sealed class SecretToolStore : ISecretStore, IKeyringDiagnosis
{
    private const string Tool = "secret-tool";
    private const string Application = "LaneNinja";
    private const string Bus = "DBUS_SESSION_BUS_ADDRESS";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string path;
    private readonly string? bus;

    private SecretToolStore(string path, string? bus)
    {
        this.path = path;
        this.bus = bus;
    }

    /// <summary>The store, or null when this machine has no keyring to reach.</summary>
    /// <param name="environment">Reads an environment variable; the process's own when not given. The session bus it
    /// names is the one the tool talks to.</param>
    public static SecretToolStore? TryCreate(Func<string, string?>? environment = null)
    {
        Func<string, string?> env = environment ?? Environment.GetEnvironmentVariable;
        string? bus = env(Bus);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(bus)) return null;
        foreach (string dir in (env("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, Tool);
            if (File.Exists(candidate)) return new SecretToolStore(candidate, environment is null ? null : bus);
        }
        return null;
    }

    public string? LastProblem { get; private set; }

    public string? Get(string name)
    {
        (int code, string output) = Run(null, "lookup", "application", Application, "name", name);
        return code == 0 && output.Length > 0 ? output.TrimEnd('\n') : null;
    }

    public bool Set(string name, string secret)
    {
        bool stored = Run(secret, "store", "--label=LaneNinja sign-in", "application", Application, "name", name).Code == 0;
        // The tool may fail without a word; a refused store is a problem all the same.
        if (!stored) LastProblem ??= "secret-tool could not store it";
        return stored;
    }

    public void Delete(string name) => Run(null, "clear", "application", Application, "name", name);

    // Every item carries the application's attribute, whatever name an older version gave it.
    public void DeleteAll() => Run(null, "clear", "application", Application);

    /// <summary>
    /// Runs the tool; what it said on its error output, if it failed, becomes <see cref="LastProblem"/> (a lookup of a
    /// name that is not there fails without a word, and is no problem).
    /// </summary>
    private (int Code, string Output) Run(string? input, params string[] args)
    {
        LastProblem = null;
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) start.ArgumentList.Add(a);
        if (bus is not null) start.Environment[Bus] = bus;
        try
        {
            using Process p = Process.Start(start)!;
            if (input is not null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Task<string> errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Limit))
            {
                p.Kill();
                LastProblem = $"secret-tool did not answer within {Limit.TotalSeconds:0} s";
                return (-1, "");
            }
            if (p.ExitCode != 0 && errors.Wait(Limit) && FirstLine(errors.Result) is { Length: > 0 } said) LastProblem = "secret-tool: " + said;
            return (p.ExitCode, output.Wait(Limit) ? output.Result : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LastProblem = "secret-tool could not be run: " + e.Message;
            return (-1, "");
        }
    }

    private static string FirstLine(string text)
    {
        string line = text.Split('\n', 2)[0].Trim();
        return Printable.Escape(line.Length > 200 ? line[..200] + "..." : line);
    }
}
