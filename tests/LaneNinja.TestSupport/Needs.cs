namespace LaneNinja.TestSupport;

/// <summary>
/// Whether an outside program or service a test needs is here. A developer's machine may lack one, and its tests
/// skip there; CI (CI=true) installs them all, so there a missing one fails the test instead of hiding it.
/// </summary>
public static class Needs
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string of the PostgreSQL server the backend's suite may use.</summary>
    public const string PostgresVariable = "LANENINJA_TEST_POSTGRES";

    /// <summary>Skips the calling test when what it needs is not available, unless this is CI, where it fails.</summary>
    public static void Skip(bool available, string what)
    {
        if (available) return;
        if (InCi) throw new InvalidOperationException($"{what} is needed in CI (CI=true) but is not available.");
        Xunit.Skip.If(true, $"{what} is not available here; these tests run in CI.");
    }

    /// <summary>
    /// Where a program is: the first executable of that name on the PATH, else the first of the usual places that
    /// is one (a distribution may keep it off the PATH); null when there is none.
    /// </summary>
    public static string? Program(string name, params string[] usual)
    {
        string[] onPath = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name)).ToArray();
        return onPath.Concat(usual).FirstOrDefault(Executable);
    }

    private static bool Executable(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
