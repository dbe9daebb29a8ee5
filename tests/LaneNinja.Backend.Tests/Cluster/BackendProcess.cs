using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace LaneNinja.Backend.Tests;

/// <summary>
/// One instance of the service as its own process, started by the command line of the deployment's service unit,
/// with its JSON log lines kept. Killed with SIGKILL when told to, or at the end.
/// </summary>
public sealed class BackendProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BackendProcess(Process process) => this.process = process;

    public int Port { get; private set; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>Standard output, a line each: JSON objects as the service writes them.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    public ConcurrentQueue<string> Errors { get; } = new();

    public bool HasExited => process.HasExited;

    /// <summary>Starts <paramref name="command"/> (program and arguments) and waits until the service says where it listens.</summary>
    public static async Task<BackendProcess> StartAsync(IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in command.Skip(1)) info.ArgumentList.Add(a);
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith(Program.EnvironmentPrefix, StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        foreach ((string key, string value) in environment) info.Environment[key] = value;
        var p = new BackendProcess(new Process { StartInfo = info, EnableRaisingEvents = true });
        p.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            p.Output.Enqueue(e.Data);
            if (e.Data.Contains("Listening on", StringComparison.Ordinal) && ListeningPort(e.Data) is int port) p.listening.TrySetResult(port);
        };
        p.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) p.Errors.Enqueue(e.Data); };
        p.process.Exited += (_, _) => p.listening.TrySetException(new InvalidOperationException(
            $"the service exited ({p.process.ExitCode}) before listening:\n{string.Join("\n", p.Errors)}\n{string.Join("\n", p.Output)}"));
        p.process.Start();
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        p.Port = await p.listening.Task.WaitAsync(TimeSpan.FromSeconds(90));
        return p;
    }

    private static int? ListeningPort(string line)
    {
        try
        {
            using JsonDocument d = JsonDocument.Parse(line);
            string? address = d.RootElement.GetProperty("State").GetProperty("Address").GetString();
            return address is null ? null : new Uri(address).Port;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }

    /// <summary>kill -9: no shutdown, no flush, requests in flight cut off.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: false);
        process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
