using System.Diagnostics;
using System.Text.RegularExpressions;
using DiceTrail.Server.Hosting;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>
/// The standalone server as a child process, with fast time settings on a data directory the test
/// gives: the ports it took come from its ready lines, and every line it writes afterwards is kept
/// for the test to read.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Task _reading;

    private ServerProcess(Process process, int lobbyPort, int gamePort)
    {
        _process = process;
        LobbyPort = lobbyPort;
        GamePort = gamePort;
        _reading = Task.WhenAll(Keep(process.StandardOutput), Keep(process.StandardError));
    }

    public int LobbyPort { get; }

    public int GamePort { get; }

    public System.Net.IPEndPoint Lobby => new(System.Net.IPAddress.Loopback, LobbyPort);

    public System.Net.IPEndPoint Game => new(System.Net.IPAddress.Loopback, GamePort);

    /// <summary>Every line written after the ready lines, so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Start on <paramref name="data"/>, the game server on <paramref name="gamePort"/> (0: any free port).</summary>
    public static async Task<ServerProcess> StartAsync(string data, int gamePort = 0, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A killed runtime cannot remove its debugger pipes from the temporary directory; it makes none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        string[] args =
        [
            typeof(EmbeddedServer).Assembly.Location, "--data", data, "--lobby-port", "0", "--game-port", gamePort.ToString(),
            "--verbose", "false", "--bot-wait", "0.2", "--bot-think", "0.01", "--start-delay", "0.05", "--turn-time", "30",
            "--animation-scale", "0", "--tick", "0.005", "--grace", "30", "--rate-limit", "1000", "--rate-burst", "1000",
            .. more,
        ];
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        string lobby = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) ?? "";
        string game = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) ?? "";
        Match lobbyPort = ReadyLine().Match(lobby), gamePortLine = ReadyLine().Match(game);
        if (!lobbyPort.Success || !gamePortLine.Success)
        {
            process.Kill();
            Assert.Fail($"no ready lines but: {lobby} / {game} / {await process.StandardError.ReadToEndAsync()}");
        }
        return new ServerProcess(process, int.Parse(lobbyPort.Groups[1].Value), int.Parse(gamePortLine.Groups[1].Value));
    }

    /// <summary>SIGTERM, then the time it took to exit.</summary>
    public async Task<TimeSpan> TerminateAsync()
    {
        var taken = Stopwatch.StartNew();
        Process.Start("kill", new[] { "-TERM", _process.Id.ToString() })!.WaitForExit();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await _reading;
        return taken.Elapsed;
    }

    /// <summary>SIGKILL: the process ends where it stands.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await _reading;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private async Task Keep(StreamReader output)
    {
        while (await output.ReadLineAsync() is { } line)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)$")]
    private static partial Regex ReadyLine();
}
