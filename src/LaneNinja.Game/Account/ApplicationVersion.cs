namespace LaneNinja.Game.Account;

/// <summary>
/// The application's version, kept here and nowhere else: the plain integer the version check compares with the
/// backend's "v" and the device description sends as "app_version", and beside it the version people read
/// (`--version`, the report, the settings screen, the packages' names and metadata). Raise both with every release.
/// The build reads <see cref="Display"/> from this file for the assemblies' and packages' version.
/// </summary>
public static class ApplicationVersion
{
    public const int Number = 1;

    public const string Text = "1";

    public const string Display = "1.0.0";

    /// <summary>What `--version` prints and the settings screen shows.</summary>
    public const string Banner = "LaneNinja " + Display + " (release " + Text + ")";
}
