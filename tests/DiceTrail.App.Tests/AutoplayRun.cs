using System.Globalization;
using DiceTrail.Server.Hosting;

namespace DiceTrail.App.Tests;

/// <summary>
/// What the unattended app runs share: a data directory for the server and the client, removed at
/// the end, the app's output, and the way an autoplay runs it (headless, sped up, against a given server). Each long run
/// is a class of its own, so that the runs play at the same time.
/// </summary>
public abstract class AutoplayRun : IDisposable
{
    protected const double Speed = 80;

    protected readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-autoplay-").FullName;
    protected readonly StringWriter _output = new();
    protected readonly StringWriter _error = new();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected int Run(EmbeddedServer server, int matches) => AppRunner.Run(
    [
        "--headless", "--autoplay", "--matches", matches.ToString(CultureInfo.InvariantCulture),
        "--speed", Speed.ToString(CultureInfo.InvariantCulture), "--seconds", "3600",
        "--data", Path.Combine(_dir, "client"), "--server", $"127.0.0.1:{server.LobbyEndPoint!.Port}",
    ], _output, _error);
}
