using Xunit.Abstractions;

namespace LaneNinja.Tests.Desktop;

/// <summary>
/// A window test that cannot draw here (no display, no Xvfb, a missing tool) says so and passes on a developer's
/// machine; CI installs all of them, so there the same gap fails the test instead of passing it unseen.
/// </summary>
internal static class NotRun
{
    public static void Say(ITestOutputHelper output, string why)
    {
        if (Needs.InCi) throw new InvalidOperationException($"NOT RUN in CI (CI=true), where it must: {why}");
        output.WriteLine("NOT RUN: " + why);
    }
}
