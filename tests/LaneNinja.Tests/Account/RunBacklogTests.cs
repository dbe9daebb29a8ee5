using LaneNinja.Backend;
using LaneNinja.Game.Account;

namespace LaneNinja.Tests.Account;

/// <summary>The real backend, taking two runs a minute from a player: one token back every thirty seconds.</summary>
public sealed class TwoRunsAMinuteBackend : AccountBackend
{
    protected override void Adjust(BackendSettings settings) => settings.Limits.RunSubmissionsPerMinute = 2;
}

/// <summary>Runs kept while signed out are sent one after another at sign-in, and a backend that asks for a wait gets it.</summary>
public sealed class RunBacklogTests(TwoRunsAMinuteBackend backend) : IClassFixture<TwoRunsAMinuteBackend>
{
    private static int Waits(AccountHarness h) => h.Log.Count(l => l.StartsWith("runs: the backend asks to wait", StringComparison.Ordinal));

    [Fact]
    public void A_backlog_past_the_backends_limit_waits_the_time_the_backend_names_and_keeps_the_rest()
    {
        using var h = new AccountHarness(backend.Endpoints, new FormBrowser("Backlog Runner", "backlog@example.test"), prefs: BoardScreenTests.Returning);
        using var scope = h.Runtime.Enter();
        h.UntilStarted();
        for (int i = 0; i < 3; i++) BoardScreenTests.PlayOneRun(h);
        Assert.Equal(3, RunSubmissions.Instance.PendingCount);

        BoardScreenTests.SignIn(h);
        h.Until(() => RunSubmissions.Instance.PendingCount == 1 && Waits(h) == 1, "two runs sent and the third held back");
        Assert.Contains("runs: the backend asks to wait before the next run (too_many_requests); next try in 30 s", h.Log);
        // Nothing failed: no guess of a second or two that the backend would only turn down again, and the run stays kept.
        h.For(2);
        Assert.Equal(1, Waits(h));
        Assert.Equal(1, RunSubmissions.Instance.PendingCount);
        Assert.False(RunSubmissions.Instance.LatestRefused);
        Assert.True(RunSubmissions.Instance.SendFailed);
    }
}
