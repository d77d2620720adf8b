using System.Diagnostics;
using System.Globalization;
using DiceTrail.Server.Hosting;

namespace DiceTrail.MatchHarness;

/// <summary>
/// A game server as a child process (the standalone server with <c>--role game</c>), so that a run
/// can kill it as kill -9 does and start another at the same address on the same database. Its
/// log lines go to the run's <see cref="ServerLogCapture"/>, by their level.
/// </summary>
public sealed class GameServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task _reading;

    private GameServerProcess(Process process, ServerLogCapture log)
    {
        _process = process;
        _reading = Task.WhenAll(Keep(process.StandardOutput, log), Keep(process.StandardError, log));
    }

    /// <summary>Start a game server with <paramref name="settings"/>' times and data on <paramref name="port"/>,
    /// named by its public port, and wait until it listens.</summary>
    public static GameServerProcess Start(ServerSettings settings, int port, ServerLogCapture log)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A killed runtime cannot remove its debugger pipes from the temporary directory; it makes none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
        string[] args =
        [
            typeof(EmbeddedServer).Assembly.Location, "--role", "game", "--data", settings.Data, "--game-port", Number(port),
            "--public-port", Number(settings.PublicPort), "--heartbeat-interval", Number(settings.HeartbeatInterval),
            "--heartbeat-timeout", Number(settings.HeartbeatTimeout), "--bot-wait", Number(settings.BotWait),
            "--start-delay", Number(settings.StartDelay), "--bot-think", Number(settings.BotThink),
            "--animation-scale", Number(settings.AnimationScale), "--turn-time", Number(settings.TurnTime), "--grace", Number(settings.Grace),
            "--rate-limit", Number(settings.RateLimit), "--rate-burst", Number(settings.RateBurst), "--verbose", "true",
        ];
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        // Its first line says it listens (the database line goes through the log, on the same output).
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("game server listening on ", StringComparison.Ordinal))
            {
                return new GameServerProcess(process, log);
            }
            Add(log, line);
        }
        throw new InvalidOperationException($"the game server exited ({process.ExitCode}) before it listened: {process.StandardError.ReadToEnd()}");
    }

    /// <summary>End it as kill -9 does: nothing it holds in memory is stored.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
        _reading.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
    }

    private static async Task Keep(StreamReader output, ServerLogCapture log)
    {
        while (await output.ReadLineAsync() is { } line)
        {
            Add(log, line);
        }
    }

    // "2027-01-03 04:00:00.000 warn text": the level after the date and the time.
    private static void Add(ServerLogCapture log, string line)
    {
        string[] parts = line.Split(' ', 4);
        if (parts.Length < 4)
        {
            log.Info(line);
            return;
        }
        switch (parts[2])
        {
            case "warn": log.Warn(parts[3]); break;
            case "error": log.Error(parts[3]); break;
            default: log.Info(parts[3]); break;
        }
    }
}
