using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>The keyring of the system the game runs on: Windows' credential store, macOS' keychain, the Secret Service.</summary>
public static class SystemKeyring
{
    /// <summary>The keyring, with its name; or null and the reason none can be reached.</summary>
    public static ISecretStore? TryCreate(out string description)
    {
        string? missing;
        if (OperatingSystem.IsWindows())
        {
            if (WindowsCredentialStore.TryCreate(out missing) is { } windows)
            {
                description = "Windows' credential store";
                return windows;
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            if (MacKeychainStore.TryCreate(out missing) is { } mac)
            {
                description = "the login keychain";
                return mac;
            }
        }
        else if (SecretToolStore.TryCreate() is { } secretService)
        {
            description = "the Secret Service (secret-tool)";
            return secretService;
        }
        else
        {
            missing = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
                ? "no session bus for the Secret Service"
                : "secret-tool is not installed (Debian: libsecret-tools)";
        }
        description = missing ?? "none";
        return null;
    }
}
