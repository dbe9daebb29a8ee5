using System.Diagnostics;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// Opens web pages in the player's browser through the system's opener. Only http and https addresses are
/// opened. The opener's exit code tells whether a browser took the page: a failure is reported, not guessed.
/// </summary>
/// <param name="command">The opener to run with the address; the system's own (xdg-open, or open on macOS) when not given.</param>
public sealed class SystemWebOpener(Log log, string? command = null) : IWebOpener
{
    public void Open(string address) => _ = TryOpenAsync(address);

    public async Task<bool> TryOpenAsync(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Info($"web: not opening '{Printable.Escape(address)}': not a web address");
            return false;
        }
        Process? p;
        try
        {
            var start = OperatingSystem.IsWindows() && command is null
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(command ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Info($"web: could not open a browser ({Printable.Escape(e.Message)})");
            return false;
        }
        // The shell hands the page over without a process to watch.
        if (p is null) return true;
        using (p)
        {
            // Some openers stay until the browser they started closes; so far, nothing has failed.
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode == 0) return true;
            log.Info($"web: the system could not open a browser (its opener ended with code {p.ExitCode})");
            return false;
        }
    }
}
