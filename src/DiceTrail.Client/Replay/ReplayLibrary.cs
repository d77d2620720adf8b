using System.Globalization;

namespace DiceTrail.Client.Replay;

/// <summary>
/// The profile's replays, in the folder "replays" of its data directory: one file per match,
/// named by the time it began, so that names sort as the matches were played. Only the newest
/// <see cref="KeptMatches"/> are kept; starting a recording removes the oldest beyond that.
/// </summary>
public sealed class ReplayLibrary(string dataDirectory)
{
    public const string FolderName = "replays";

    /// <summary>How many matches are kept.</summary>
    public const int KeptMatches = 50;

    public string Folder { get; } = Path.Combine(dataDirectory, FolderName);

    /// <summary>The replay files, newest first.</summary>
    public IReadOnlyList<string> Files()
    {
        if (!Directory.Exists(Folder)) return [];
        return Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension)
            .OrderByDescending(Path.GetFileName, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Makes the file of a new match and removes the oldest so that, with it, <see cref="KeptMatches"/> remain.</summary>
    public ReplayWriter StartRecording(ReplayHeader header)
    {
        Directory.CreateDirectory(Folder);
        foreach (var old in Files().Skip(KeptMatches - 1)) File.Delete(old);
        string stem = "match-" + header.StartedUtc.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string path = Path.Combine(Folder, (n == 0 ? stem : $"{stem}-{n}") + ReplayFile.Extension);
            if (File.Exists(path)) continue;
            return ReplayWriter.Create(path, header);
        }
    }
}
