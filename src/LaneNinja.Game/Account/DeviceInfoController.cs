using System.Runtime.InteropServices;
using LaneNinja.Engine;
using LaneNinja.Game.Progress;

namespace LaneNinja.Game.Account;

/// <summary>
/// Fills the device description of the shared record when it is created. A desktop has no device identifier to
/// read, so each installation makes one random id, once, and keeps it in the store: players' devices stay apart.
/// The other fields come from the runtime: the system, the processor and the application's version.
/// </summary>
public sealed class DeviceInfoController : Component
{
    /// <summary>Longest text the backend keeps for a device field.</summary>
    public const int FieldLimit = 256;

#pragma warning disable IDE1006
    public UserData deviceInfo = null!;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        deviceInfo ??= UserData.Shared;
        Fill(deviceInfo, Prefs);
        Log.Info("======= Device Information =============");
        Log.Info(deviceInfo.appVersion);
        Log.Info(deviceInfo.deviceUUID);
        Log.Info(deviceInfo.deviceBrand);
        Log.Info(deviceInfo.deviceModel);
        Log.Info(deviceInfo.deviceHardware);
        Log.Info(deviceInfo.deviceOsVersion);
        Log.Info("=========================================");
    }

    public static void Fill(UserData record, PreferenceStore prefs)
    {
        string model = Cap((OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop") + " desktop");
        record.appVersion = ApplicationVersion.Text;
        record.deviceUUID = InstallationId(prefs);
        record.deviceModel = model;
        // The brand is the model's text again, as a phone's description sends it.
        record.deviceBrand = model;
        record.deviceHardware = Cap(RuntimeInformation.ProcessArchitecture.ToString());
        record.deviceOsVersion = Cap(RuntimeInformation.OSDescription);
    }

    /// <summary>This installation's id: made once, random, kept under its own key.</summary>
    public static string InstallationId(PreferenceStore prefs)
    {
        string id = StoreKeys.InstallationId.Read(prefs);
        if (IsWellFormed(id)) return id;
        id = Guid.NewGuid().ToString("D");
        StoreKeys.InstallationId.Write(prefs, id);
        return id;
    }

    private static bool IsWellFormed(string id) => Guid.TryParseExact(id, "D", out Guid g) && g != Guid.Empty;

    private static string Cap(string s) => s.Length <= FieldLimit ? s : s[..FieldLimit];
}
