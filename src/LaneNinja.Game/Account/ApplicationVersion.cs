namespace LaneNinja.Game.Account;

/// <summary>
/// The application's version: one plain integer, kept here and nowhere else. The version check compares it with
/// the backend's "v", and the device description sends it as "app_version". Raise it with every release.
/// </summary>
public static class ApplicationVersion
{
    public const int Number = 1;

    public const string Text = "1";
}
