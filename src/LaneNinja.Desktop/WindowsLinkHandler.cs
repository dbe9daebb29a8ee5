using System.Runtime.Versioning;
using Microsoft.Win32;

namespace LaneNinja.Desktop;

/// <summary>
/// Makes laneninja:// links open this game for the signed-in user (HKEY_CURRENT_USER\Software\Classes, so no
/// administrator is asked): the first start of a package registers it, and a start from a folder the package was
/// moved to points the links there. A key that already names this executable is left as it is.
/// </summary>
[SupportedOSPlatform("windows")]
public static class WindowsLinkHandler
{
    public const string KeyPath = @"Software\Classes\" + Game.Account.FirebaseController.LinkScheme;

    /// <summary>The command the system runs for a link: this executable, the link quoted as one argument.</summary>
    public static string Command(string exe) => $"\"{exe}\" --link \"%1\"";

    /// <summary>Registers <paramref name="exe"/>; returns what it did, for the log, or null when nothing changed.</summary>
    public static string? Register(string exe)
    {
        string command = Command(exe);
        using (RegistryKey? open = Registry.CurrentUser.OpenSubKey(KeyPath + @"\shell\open\command"))
        {
            if (open?.GetValue(null) as string == command) return null;
        }
        using (RegistryKey scheme = Registry.CurrentUser.CreateSubKey(KeyPath))
        {
            scheme.SetValue(null, "URL:LaneNinja");
            scheme.SetValue("URL Protocol", "");
            using RegistryKey icon = scheme.CreateSubKey("DefaultIcon");
            icon.SetValue(null, $"\"{exe}\",0");
            using RegistryKey cmd = scheme.CreateSubKey(@"shell\open\command");
            cmd.SetValue(null, command);
        }
        return $"link handler: laneninja:// links now open {exe}";
    }
}
