namespace DiceTrail.Server.Tests;

/// <summary>A fresh directory of its own under the system's temporary folder, removed afterwards. No
/// parent is shared, so suites run at once or by different users never meet in one.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("dicetrail-tests-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the system's temporary folder is cleaned eventually.
        }
    }
}
