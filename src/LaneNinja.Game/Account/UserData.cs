using LaneNinja.Engine;

namespace LaneNinja.Game.Account;

/// <summary>
/// The account record the services share: the profile the backend gave and the device description sent with the
/// requests. Held in memory only. <see cref="Shared"/> is the runtime's one record.
/// </summary>
#pragma warning disable IDE1006 // field names as the account layer has them
public sealed class UserData
{
    private sealed class Holder
    {
        public readonly UserData record = new();
        public readonly BooleanVariable signedIn = new();
    }

    /// <summary>The record the sign-in and the device description both point to.</summary>
    public static UserData Shared => PerRuntime<Holder>.Value.record;

    /// <summary>The signed-in flag every account screen and offer wall tests.</summary>
    public static BooleanVariable SignedInFlag => PerRuntime<Holder>.Value.signedIn;

    public string id = "";
    public string name = "";
    public string email = "";
    public string avatarUrl = "";
    public string watsAppNumber = "";
    public int currencyBalance;
    public string appVersion = "";
    public string deviceModel = "";
    public string deviceOsVersion = "";
    public string deviceBrand = "";
    public string deviceHardware = "";
    public string deviceUUID = "";

    public string Id { get => id; set => id = value; }
    public string Name { get => name; set => name = value; }
    public string Email { get => email; set => email = value; }
    public string AvatarUrl { get => avatarUrl; set => avatarUrl = value; }
    public string WatsAppNumber { get => watsAppNumber; set => watsAppNumber = value; }
    public int CurrencyBalance { get => currencyBalance; set => currencyBalance = value; }
    public string AppVersion { get => appVersion; set => appVersion = value; }
    public string DeviceModel { get => deviceModel; set => deviceModel = value; }
    public string DeviceOsVersion { get => deviceOsVersion; set => deviceOsVersion = value; }
    public string DeviceBrand { get => deviceBrand; set => deviceBrand = value; }
    public string DeviceHardware { get => deviceHardware; set => deviceHardware = value; }
    public string DeviceUUID { get => deviceUUID; set => deviceUUID = value; }
}
#pragma warning restore IDE1006
