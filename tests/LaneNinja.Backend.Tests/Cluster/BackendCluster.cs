/*
 * Builds a small production-like cluster for tests and takes it down afterwards. InitializeAsync
 * checks for the needed programs and database, then makes the schema, the certificate, the
 * settings, the backend instances and last nginx, each step using what the earlier ones produced.
 * Tests call SkipIfMissing first, then reach the cluster through nginx, or an instance or the
 * database directly. The deployment files are read from the repository and adapted by text
 * replacement, so a change to those files is tested too. DisposeAsync stops the processes before
 * dropping the schema and deleting the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Npgsql;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// The deployment example run on loopback: three instances started by the service unit's command line with the
/// production settings file (the test sign-in and the tests' wall secrets switched on over it), one PostgreSQL
/// schema, and Debian's nginx with the example's site configuration in front, ending TLS with a self-signed
/// certificate made by openssl. Everything lives in a scratch folder; nothing is written outside it.
/// </summary>
public sealed class BackendCluster : IAsyncLifetime
{
    public const string Nginx = "/usr/sbin/nginx";
    public const string OpenSsl = "/usr/bin/openssl";
    /// <summary>
    /// The example nginx site must name this many upstream servers, on consecutive ports from 5081,
    /// or writing the configuration fails.
    /// </summary>
    public const int InstanceCount = 3;

    /// <summary>Sign-in attempts per client address per minute, for the whole cluster.</summary>
    public const int SignInLimit = 300;

    /// <summary>
    /// A random suffix lets several clusters share one database. Only lower-case letters, digits
    /// and an underscore occur, so the name needs no quoting in SQL.
    /// </summary>
    private readonly string schema = "cluster_" + Guid.NewGuid().ToString("N")[..12];
    private string? admin;
    private Process? nginx;
    /// <summary>
    /// The certificate's DER bytes, which the client compares with what the server presents.
    /// </summary>
    private byte[]? certificate;

    /// <summary>
    /// Names the first requirement found absent; when it is set, initialisation stopped before
    /// anything was started.
    /// </summary>
    public string? Missing { get; private set; }

    public void SkipIfMissing() => Needs.Skip(Missing is null, Missing ?? "");

    public string Folder { get; } = Directory.CreateTempSubdirectory("laneninja-ops-cluster-").FullName;

    public List<BackendProcess> Instances { get; } = [];

    public int HttpsPort { get; private set; }

    public int HttpPort { get; private set; }

    public string PublicBase => $"https://127.0.0.1:{HttpsPort}";

    /// <summary>A client that trusts exactly the cluster's certificate.</summary>
    public HttpClient Https { get; private set; } = null!;

    /// <summary>The game's client, through nginx over https.</summary>
    public WireClient Client => new(PublicBase, EncodingKey, Https);

    public string EncodingKey { get; private set; } = "";

    /// <summary>
    /// The search path sends unqualified table names to this cluster's schema. The pool limit
    /// counts per process: three instances with one pool each can hold 60 connections.
    /// </summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 20 }.ToString();

    /// <summary>The instances' environment; settings' names are matched ignoring case, as the service reads them.</summary>
    public Dictionary<string, string> Environment { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder until a folder holds the solution file, so it
            // works from whatever depth the build writes to.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "LaneNinja.slnx"))) return d.FullName;
            throw new InvalidOperationException("the repository's root is not above " + AppContext.BaseDirectory);
        }
    }

    public static string DeployFile(string name) => Path.Combine(RepositoryRoot, "deploy", name);

    public async Task InitializeAsync()
    {
        // The full name is needed because the Environment property hides the System class here.
        admin = System.Environment.GetEnvironmentVariable(Needs.PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin)) Missing = $"PostgreSQL ({Needs.PostgresVariable} is not set)";
        else if (!File.Exists(Nginx)) Missing = $"nginx ({Nginx}; Debian: apt-get install nginx)";
        else if (!File.Exists(OpenSsl)) Missing = $"openssl ({OpenSsl})";
        if (Missing is not null) return;

        // nginx's workers drop root; they must reach the folder's temporary files.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, (UnixFileMode)Convert.ToInt32("755", 8));
        // The schema is created over the plain admin connection, before any instance starts with a
        // search path that names it.
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        string cert = Path.Combine(Folder, "cert.pem"), key = Path.Combine(Folder, "key.pem");
        // The key is written without a passphrase (-nodes), so nginx can load it unattended.
        await RunAsync(OpenSsl, "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", key, "-out", cert, "-days", "2",
            "-subj", "/CN=127.0.0.1", "-addext", "subjectAltName=IP:127.0.0.1,DNS:localhost");
        certificate = X509Certificate2.CreateFromPem(await File.ReadAllTextAsync(cert)).RawData;
        // Validation ignores chain and name errors and accepts a certificate only if its bytes
        // equal the generated one. Redirects are not followed and cookies not kept, so tests see
        // each response as it was sent.
        Https = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(certificate) },
        });

        // The file's values go in first so that the assignments below override them; names
        // differing only in case share one entry.
        foreach ((string k, string v) in ReadEnvironmentFile(DeployFile("laneninja-backend.env"))) Environment[k] = v;
        EncodingKey = Environment["LANENINJA_BACKEND_EncodingKey"];
        const string p = Program.EnvironmentPrefix;
        Environment[p + "PostgresConnectionString"] = ConnectionString;
        // A double underscore in a variable name stands for a level of .NET configuration, so this
        // sets Enabled in the DevProvider section.
        Environment[p + "DevProvider__Enabled"] = "true";
        // No real provider is reached from a test.
        Environment[p + "Google__ClientId"] = "";
        Environment[p + "Facebook__AppId"] = "";
        Environment[p + "Facebook__AppSecret"] = "";
        Environment[p + "Limits__SignInsPerMinute"] = SignInLimit.ToString(CultureInfo.InvariantCulture);
        foreach ((string network, string secret) in BackendFixture.WallSecrets)
            Environment[$"{p}OfferWalls__{network}__Secret"] = secret;

        // Port 0 leaves the choice to each start, and the ports then read from Instances go into
        // the nginx configuration. That is why the instances must be up before it is written.
        Instances.AddRange(await Task.WhenAll(Enumerable.Range(0, InstanceCount).Select(_ => BackendProcess.StartAsync(Command(0), Environment))));
        // nginx is told its ports, which another server may take after they were found free: then it tries others.
        for (int attempt = 1; ; attempt++)
        {
            // Both ports are drawn anew on each attempt and the configuration is rewritten to
            // match. On the last attempt the filter no longer matches, so the exception leaves and
            // initialisation fails.
            HttpsPort = Loopback.FreePort();
            HttpPort = Loopback.FreePort();
            await WriteNginxConfigAsync(cert, key);
            try
            {
                await StartNginxAsync();
                break;
            }
            catch (PortTakenException) when (attempt < Loopback.Tries)
            {
            }
        }
    }

    /// <summary>
    /// Separates a lost race for a port, which is worth another try, from other nginx failures,
    /// which are not.
    /// </summary>
    private sealed class PortTakenException(string message) : Exception(message);

    /// <summary>The service unit's ExecStart with the installed paths and the port (%i) put in.</summary>
    public static List<string> Command(int port) => UnitCommand("laneninja-backend@.service", port);

    /// <summary>The verifier unit's ExecStart with the installed paths and its metrics port (%i) put in.</summary>
    public static List<string> VerifierCommand(int port) => UnitCommand("laneninja-verifier@.service", port);

    private static List<string> UnitCommand(string unit, int port)
    {
        // Single makes a unit with no ExecStart line, or with several, fail here.
        string line = File.ReadAllLines(DeployFile(unit)).Single(l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        List<string> words = [.. line["ExecStart=".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        Assert.Equal("/usr/bin/dotnet", words[0]);
        // DOTNET_HOST_PATH, when set, selects that dotnet host; otherwise dotnet is looked up on
        // the path.
        words[0] = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The line was split into words before this, so a base directory containing spaces stays
        // within one argument. With port 5081, a word ending in ":%i" ends in ":5081", and the
        // installed folder becomes the test output folder, where the built assemblies lie.
        return words.Select(w => w.Replace("/opt/laneninja-backend/", AppContext.BaseDirectory, StringComparison.Ordinal)
            .Replace("%i", port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
    }

    /// <summary>KEY=VALUE lines as systemd reads an EnvironmentFile (comments and blank lines skipped).</summary>
    public static IEnumerable<(string, string)> ReadEnvironmentFile(string path)
    {
        foreach (string raw in File.ReadAllLines(path))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Only the first equals sign separates, so A=b=c gives the name A and the value b=c. A
            // line without one, or starting with one, fails the assertion.
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            Assert.True(eq > 0, $"not a KEY=VALUE line: {line}");
            yield return (line[..eq], line[(eq + 1)..]);
        }
    }

    private async Task WriteNginxConfigAsync(string cert, string key)
    {
        string site = await File.ReadAllTextAsync(DeployFile("nginx/laneninja-backend.conf"));
        // Replaces every occurrence, but first insists that there is one, so an edited example
        // fails with a clear message instead of leaving a production port or path in place.
        string Swap(string text, string from, string to)
        {
            Assert.True(text.Contains(from, StringComparison.Ordinal), $"the nginx example no longer has \"{from.Trim()}\"");
            return text.Replace(from, to, StringComparison.Ordinal);
        }
        // The IPv4 listeners move to loopback on the chosen ports and the IPv6 ones are removed.
        // The patterns include indentation and line end, so they match whole lines only.
        site = Swap(site, "    listen 80;\n", $"    listen 127.0.0.1:{HttpPort};\n");
        site = Swap(site, "    listen [::]:80;\n", "");
        site = Swap(site, "    listen 443 ssl http2;\n", $"    listen 127.0.0.1:{HttpsPort} ssl http2;\n");
        site = Swap(site, "    listen [::]:443 ssl http2;\n", "");
        site = Swap(site, "/etc/ssl/laneninja/fullchain.pem", cert);
        site = Swap(site, "/etc/ssl/laneninja/privkey.pem", key);
        site = Swap(site, "/var/log/nginx/", Folder + "/");
        // Instance 0 replaces port 5081, instance 1 port 5082 and instance 2 port 5083; the
        // trailing space is kept, so parameters after the address survive.
        for (int i = 0; i < InstanceCount; i++)
            site = Swap(site, $"server 127.0.0.1:{5081 + i} ", $"server 127.0.0.1:{Instances[i].Port} ");
        await File.WriteAllTextAsync(Path.Combine(Folder, "site.conf"), site);
        // nginx creates the body, proxy and similar folders itself but not their parent, so that
        // must exist.
        string temp = Path.Combine(Folder, "temp");
        Directory.CreateDirectory(temp);
        // With two dollar signs, only doubled braces interpolate, and nginx's own single braces
        // stay literal.
        await File.WriteAllTextAsync(Path.Combine(Folder, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{Folder}}/nginx.pid;
            error_log {{Folder}}/error.log warn;
            events { worker_connections 2048; }
            http {
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                access_log off;
                include {{Folder}}/site.conf;
            }
            """);
    }

    /// <summary>
    /// Returns once the live path answers 200 through nginx, which shows that TLS, the proxy and an
    /// instance work together.
    /// </summary>
    private async Task StartNginxAsync()
    {
        var info = new ProcessStartInfo(Nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // "daemon off;" keeps nginx in the foreground, so the process started here is the master
        // and HasExited and Kill apply to it.
        foreach (string a in (string[])["-p", Folder, "-c", Path.Combine(Folder, "nginx.conf"), "-e", Path.Combine(Folder, "error.log"), "-g", "daemon off;"])
            info.ArgumentList.Add(a);
        // A try before this one may have left its reasons there.
        File.Delete(Path.Combine(Folder, "error.log"));
        nginx = Process.Start(info)!;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (nginx.HasExited)
            {
                string why = $"nginx stopped: {await nginx.StandardError.ReadToEndAsync()} {ReadIfThere(Path.Combine(Folder, "error.log"))}";
                nginx.Dispose();
                // Cleared so that DisposeAsync does not touch a process object that is already
                // disposed.
                nginx = null;
                // The cause is recognised by this text in nginx's error output or log; it alone
                // leads to a retry with other ports.
                if (why.Contains("Address already in use", StringComparison.Ordinal)) throw new PortTakenException(why);
                throw new InvalidOperationException(why);
            }
            // A refused connection is expected while nginx starts, so request failures are
            // swallowed for the first 30 seconds; after that one ends the start.
            try
            {
                using HttpResponseMessage r = await Https.GetAsync(PublicBase + Operations.OperationsSetup.LivePath);
                if (r.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
            }
            await Task.Delay(100);
        }
    }

    private static string ReadIfThere(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>
    /// The site's log path was redirected into the scratch folder; before the file exists this
    /// gives an empty string.
    /// </summary>
    public string NginxAccessLog => ReadIfThere(Path.Combine(Folder, "laneninja-backend.access.log"));

    /// <summary>Starts instance <paramref name="index"/> again on its port, after it was killed.</summary>
    public async Task RestartAsync(int index)
    {
        // The old process is disposed of first to free its port, which must stay the same because
        // nginx's configuration names it.
        BackendProcess old = Instances[index];
        await old.DisposeAsync();
        Instances[index] = await BackendProcess.StartAsync(Command(old.Port), Environment);
    }

    public async Task<PrometheusText> MetricsAsync(int index)
    {
        // Asks the instance at its own address, since through nginx any of them might answer.
        Reply r = await new WireClient(Instances[index].Address, EncodingKey).GetAsync(Operations.OperationsSetup.MetricsPath);
        Assert.True(r.Status == HttpStatusCode.OK, r.Body);
        return new PrometheusText(r.Body);
    }

    public async Task<T> ScalarAsync<T>(string sql, params (string, object)[] parameters)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        foreach ((string n, object v) in parameters) cmd.Parameters.AddWithValue(n, v);
        // The conversion lets a test read PostgreSQL's bigint count as an int, for example. The
        // query must yield a value: a missing row or SQL NULL fails for numeric types.
        return (T)Convert.ChangeType((await cmd.ExecuteScalarAsync())!, typeof(T), CultureInfo.InvariantCulture);
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // Error output is read to its end before waiting, so a full error pipe cannot hold the
        // program up, and the text is there for the exception.
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }

    public async Task DisposeAsync()
    {
        // The front goes first, then the instances, and only then the schema they use. After a
        // skipped start, just the folder remains to be removed.
        if (nginx is not null)
        {
            if (!nginx.HasExited) nginx.Kill(entireProcessTree: true);
            await nginx.WaitForExitAsync();
            nginx.Dispose();
        }
        foreach (BackendProcess i in Instances) await i.DisposeAsync();
        Https?.Dispose();
        if (admin is not null && Missing is null)
        {
            // Pooled connections of this process are closed before the schema they point to is
            // dropped.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // A file still in use may block the deletion; leaving the scratch folder behind does not
        // fail the run.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
