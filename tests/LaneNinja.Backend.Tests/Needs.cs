namespace LaneNinja.Backend.Tests;

/// <summary>Whether an outside service a suite needs is here; in CI a missing one fails the suite instead of skipping it.</summary>
public static class Needs
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string PostgresVariable = "LANENINJA_TEST_POSTGRES";

    public static void Skip(bool available, string what)
    {
        if (available) return;
        if (InCi) throw new InvalidOperationException($"{what} is needed in CI (CI=true) but is not available.");
        Xunit.Skip.If(true, $"{what} is not available here; these tests run in CI.");
    }
}
