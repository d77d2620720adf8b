namespace DiceTrail.Engine.Services;

/// <summary>
/// Finds the shipped "assets" directory: beside the executable when the build copied it there,
/// otherwise in the source tree above it (tests and "dotnet run" run from bin/ folders), recognised
/// by the solution file next to it.
/// </summary>
public static class AssetLocator
{
    /// <summary>The assets folder's name.</summary>
    public const string AssetsFolderName = "assets";

    /// <summary>The file that marks the repository root while walking up.</summary>
    public const string RepositoryMarker = "DiceTrail.slnx";

    /// <summary>The assets directory for the base directory (the app's by default), or null when there is none.</summary>
    public static string? Find(string? baseDirectory = null)
    {
        var start = new DirectoryInfo(baseDirectory ?? AppContext.BaseDirectory);
        var beside = Path.Combine(start.FullName, AssetsFolderName);
        if (Directory.Exists(beside)) return beside;
        for (var dir = start.Parent; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, AssetsFolderName);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, RepositoryMarker))) return candidate;
        }
        return null;
    }
}
