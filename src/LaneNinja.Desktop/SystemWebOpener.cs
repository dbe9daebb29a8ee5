/*
 * Checks an address and hands it to the desktop's default browser; a refused address or a failed
 * launch ends as a log line, so the caller gets no result either way.
 */
using System.Diagnostics;
using LaneNinja.Engine;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>Opens web pages in the player's browser. Only http and https addresses are opened.</summary>
public sealed class SystemWebOpener(Log log) : IWebOpener
{
    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Info($"web: not opening '{address}': not a web address");
            return;
        }
        try
        {
            // On Windows the shell resolves the address to a browser; elsewhere a helper program
            // is started directly, with the address as one argument that no shell splits or
            // expands.
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using Process? p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Info($"web: could not open {uri.AbsoluteUri} ({e.Message})");
        }
    }
}
