namespace LaneNinja.Wire;

/// <summary>The backend's paths, each put after the base address.</summary>
public static class ApiPaths
{
    public const string Version = "/api/ver";
    public const string FacebookLogin = "/api/auth/fblogin";
    public const string GoogleLogin = "/api/auth/glogin";
    public const string Profile = "/api/profile";
    public const string UpdateDeviceToken = "/api/auth/updateDeviceToken";

    /// <summary>Ends the session of the bearer on the server.</summary>
    public const string SignOut = "/api/auth/logout";

    /// <summary>Ends every session of the bearer's account, this one included (on every device).</summary>
    public const string SignOutEverywhere = "/api/auth/logoutAll";
}
