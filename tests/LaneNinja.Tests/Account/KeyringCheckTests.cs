using System.Diagnostics;
using System.Text;
using LaneNinja.Desktop;
using LaneNinja.Game.Platform;

namespace LaneNinja.Tests.Account;

/// <summary>
/// <c>--check-keyring</c> passes only a keyring that keeps a secret as the sign-in needs it, and says plainly which
/// keyring it checked or that none can be reached.
/// </summary>
public sealed class KeyringCheckTests
{
    /// <summary>A keyring that goes wrong in one way a real one might.</summary>
    private sealed class FaultyKeyring(string fault) : ISecretStore, IKeyringDiagnosis
    {
        public readonly MemorySecrets Inner = new();

        public string? LastProblem { get; private set; }

        public string? Get(string name) => fault switch
        {
            "unreadable" => null,
            // Some stores hand back only what fits their first buffer.
            "truncates" => Inner.Get(name) is { Length: > 256 } s ? s[..256] : Inner.Get(name),
            // A store that keeps single bytes of another code page: what ASCII does not have comes back as '?'.
            "loses the encoding" => Inner.Get(name) is { } s ? Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(s)) : null,
            "throws" => throw new IOException("the keyring went away"),
            _ => Inner.Get(name),
        };

        public bool Set(string name, string secret) => fault switch
        {
            "refuses" => false,
            "refuses, saying why" => Refuse("the keychain answered -25308"),
            // An item that exists already is left as it was (yet the call says it was stored).
            "keeps the first" when Inner.Get(name) is not null => true,
            _ => Inner.Set(name, secret),
        };

        private bool Refuse(string why)
        {
            LastProblem = why;
            return false;
        }

        public void Delete(string name)
        {
            if (fault != "never removes") Inner.Delete(name);
        }

        public void DeleteAll() => throw new InvalidOperationException("the check must never forget the player's kept sign-ins");
    }

    [Theory]
    [InlineData("refuses", "could not be stored: sign-ins")]
    [InlineData("refuses, saying why", "could not be stored (the keychain answered -25308)")]
    [InlineData("unreadable", "cannot be read back")]
    [InlineData("truncates", "reads back changed")]
    [InlineData("loses the encoding", "reads back changed")]
    [InlineData("keeps the first", "reads back changed")]
    [InlineData("never removes", "still there after it was removed")]
    [InlineData("throws", "the keyring went away")]
    [InlineData("sound", null)]
    public void Only_a_keyring_that_keeps_reads_back_and_forgets_a_secret_passes_and_the_players_own_items_stay(string fault, string? said)
    {
        var keyring = new FaultyKeyring(fault);
        keyring.Inner.Set("Google client-7", "the player's refresh token");
        var lines = new List<string>();

        bool passed = KeyringCheck.Run(keyring, "a test keyring", lines.Add);

        Assert.Equal(said is null, passed);
        Assert.Equal("keyring: a test keyring", lines[0]);
        Assert.Contains(said ?? "sign-ins are kept here", lines[^1]);
        if (!passed) Assert.EndsWith("sign-ins are not kept here", lines[^1]);
        // The check's own item is gone however it went (where the keyring lets it go), the player's token untouched.
        Assert.Equal("the player's refresh token", keyring.Inner.Get("Google client-7"));
        if (fault != "never removes") Assert.Single(keyring.Inner.Items);
        // Nothing of the test secret is shown.
        Assert.DoesNotContain(lines, l => l.Contains("check-", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_game_checks_a_real_keyring_on_its_session_bus_and_says_when_none_can_be_reached()
    {
        ScratchKeyring.SkipUnlessInstalled();
        using var scratch = new ScratchKeyring();
        scratch.StoreGameItem("Google client-7", "the player's refresh token");

        (int code, string said) = CheckKeyring(env =>
        {
            foreach (string name in new[] { "HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_RUNTIME_DIR", "DBUS_SESSION_BUS_ADDRESS" })
                env[name] = scratch.Variable(name);
        });
        Assert.True(code == GameMain.ExitOk, said);
        Assert.Contains("keyring: the Secret Service (secret-tool)", said);
        Assert.Contains("read back the same and removed", said);
        Assert.Equal(1, scratch.GameItems());

        (code, said) = CheckKeyring(env => env.Remove("DBUS_SESSION_BUS_ADDRESS"));
        Assert.Equal(GameMain.ExitError, code);
        Assert.Contains("keyring: none can be reached (no session bus for the Secret Service)", said);
    }

    /// <summary>Runs the game's own command, as a player would, with the environment it is given.</summary>
    private static (int Code, string Said) CheckKeyring(Action<IDictionary<string, string?>> environment)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LaneNinja.dll"));
        start.ArgumentList.Add("--check-keyring");
        environment(start.Environment);
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("--check-keyring was still running after a minute");
        }
        return (game.ExitCode, output.Result + errors.Result);
    }
}
