namespace Zanplo.Engine.Storage;

/// <summary>Where the game keeps its store and log.</summary>
public static class DataFolder
{
    public const string AppFolderName = "zanplo";

    /// <summary>
    /// The user's data folder for the game: $XDG_DATA_HOME/zanplo (or ~/.local/share/zanplo) on
    /// Linux, the local application-data folder elsewhere. An explicit override wins.
    /// </summary>
    public static string Resolve(string? overrideDirectory = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDirectory))
            return Path.GetFullPath(overrideDirectory);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                return Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(appData, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? "Zanplo" : AppFolderName);
    }
}
