namespace LaneNinja.Desktop;

/// <summary>Where the game keeps its files on a player's machine.</summary>
public static class PlayerFolders
{
    /// <summary>XDG data home on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string DataFolder()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "LaneNinja-data");
        return Path.Combine(baseDir, "LaneNinja");
    }

    public static string DefaultPrefsPath() => Path.Combine(DataFolder(), "prefs.db");

    public static string PicturesFolder()
    {
        string p = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(p)) p = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return Path.Combine(p, "LaneNinja");
    }
}
