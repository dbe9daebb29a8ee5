/*
 * Spoils one setting at a time and checks that the service and a verifier both refuse to start,
 * with an InvalidOperationException whose message names the setting to look at.
 */
namespace LaneNinja.Backend.Tests.Runs;

public sealed class RunSettingsTests
{
    [Theory]
    [InlineData("record larger than a body", "Limits:MaxBodyBytes")]
    [InlineData("short daily secret", "Runs:DailySecret")]
    [InlineData("negative workers", "Runs:Workers")]
    [InlineData("no lease", "Runs:LeaseSeconds")]
    [InlineData("no processor time", "Runs:CpuSecondsPerRun")]
    [InlineData("no attempts", "Runs:MaxAttempts")]
    public async Task A_runs_setting_that_cannot_work_stops_the_service_and_a_verifier_with_its_name(string what, string named)
    {
        // Called once per host, so that each start gets a database path of its own.
        BackendSettings Bad()
        {
            BackendSettings s = BackendFixture.BaseSettings();
            s.SqlitePath = Path.Combine(Path.GetTempPath(), $"boards-settings-{Guid.NewGuid():N}.db");
            // The text of the row picks the case. A new row needs its own case, or it falls to the
            // default and tests MaxAttempts instead.
            switch (what)
            {
                // Records travel as Base64, so 61,440 bytes become 81,920 characters; the message
                // is expected to name the body limit.
                case "record larger than a body": s.Runs.MaxRecordBytes = 60 * 1024; break;
                case "short daily secret": s.Runs.DailySecret = "too-short"; break;
                case "negative workers": s.Runs.Workers = -1; break;
                case "no lease": s.Runs.LeaseSeconds = 0; break;
                case "no processor time": s.Runs.CpuSecondsPerRun = 0; break;
                default: s.Runs.MaxAttempts = 0; break;
            }
            return s;
        }
        var service = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(Bad()));
        Assert.Contains(named, service.Message);
        var verifier = await Assert.ThrowsAsync<InvalidOperationException>(() => VerifierHost.StartAsync(Bad(), 1));
        Assert.Contains(named, verifier.Message);
    }
}
