namespace LaneNinja.Wire;

/// <summary>The backend's paths, each put after the base address.</summary>
public static class ApiPaths
{
    public const string Version = "/api/ver";
    public const string FacebookLogin = "/api/auth/fblogin";
    public const string GoogleLogin = "/api/auth/glogin";
    public const string Profile = "/api/profile";
    public const string UpdateDeviceToken = "/api/auth/updateDeviceToken";
}
