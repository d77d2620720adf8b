namespace DiceTrail.Server.Hosting;

/// <summary>Where a standalone server keeps its database when no directory is given.</summary>
public static class DataDirectory
{
    /// <summary>The user's data directory: $XDG_DATA_HOME (or ~/.local/share) on Unix, the local
    /// application data folder on Windows, then DiceTrail/server.</summary>
    public static string Default()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "DiceTrail", "server");
    }
}
