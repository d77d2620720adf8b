namespace DiceTrail.Engine.Services;

/// <summary>
/// Where a profile keeps its files: "$XDG_DATA_HOME/DiceTrail/PROFILE", with "~/.local/share" when
/// XDG_DATA_HOME is unset or empty (the local application data folder on Windows), or a directory
/// given explicitly.
/// </summary>
public static class DataDirectory
{
    /// <summary>The profile used when none is named.</summary>
    public const string DefaultProfile = "default";

    /// <summary>The folder under the user's data home that holds every profile.</summary>
    public const string AppFolderName = "DiceTrail";

    private const int MaxProfileLength = 64;

    /// <summary>
    /// True for names that stay one folder below the app folder: 1-64 letters, digits, '-', '_' or
    /// '.', not starting with '.' (so neither "." nor ".." nor hidden folders).
    /// </summary>
    public static bool IsValidProfileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxProfileLength
        && name[0] != '.'
        && name.All(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The profile's directory (not created). Throws <see cref="ArgumentException"/> for an unsafe name.</summary>
    /// <param name="getEnvironment">Environment lookup; the process environment when null.</param>
    /// <param name="homeDirectory">The user's home; the process's when null.</param>
    public static string ForProfile(string profile, Func<string, string?>? getEnvironment = null, string? homeDirectory = null)
    {
        if (!IsValidProfileName(profile))
        {
            throw new ArgumentException(
                $"Profile name \"{profile}\" is not allowed: use 1-{MaxProfileLength} letters, digits, '-', '_' or '.', not starting with '.'.",
                nameof(profile));
        }
        return Path.Combine(DataHome(getEnvironment ?? Environment.GetEnvironmentVariable, homeDirectory), AppFolderName, profile);
    }

    /// <summary>
    /// The data directory for a run: the explicit directory when given, otherwise the profile's
    /// (the default profile when null); created if missing. Returns the full path.
    /// </summary>
    public static string Resolve(string? profile, string? explicitDirectory,
        Func<string, string?>? getEnvironment = null, string? homeDirectory = null)
    {
        var path = string.IsNullOrEmpty(explicitDirectory)
            ? ForProfile(profile ?? DefaultProfile, getEnvironment, homeDirectory)
            : explicitDirectory;
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string DataHome(Func<string, string?> getEnvironment, string? homeDirectory)
    {
        var xdg = getEnvironment("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return xdg;
        if (homeDirectory is null && OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        var home = homeDirectory ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share");
    }
}
