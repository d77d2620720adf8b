using System.Net.Sockets;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Timing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

if (args.Contains("--help"))
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

ServerSettings settings;
try
{
    settings = ServerOptions.Parse(args, Environment.GetEnvironmentVariables());
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"DiceTrail.Server: {e.Message}");
    Console.Error.WriteLine("run with --help for the options");
    return 2;
}

bool json = settings.LogFormat == "json";
IServerLog console = json ? new JsonServerLog { Verbose = settings.Verbose } : new ConsoleServerLog { Verbose = settings.Verbose };
IServerLog log = new ThrottledServerLog(console, new SystemClock(), EmbeddedServer.LogLinesPerSecond);
// The ready and stopped lines are written whatever --verbose says: scripts and operators wait for them.
IServerLog announce = json ? new JsonServerLog() : new PlainLines();

// Ctrl+C and SIGTERM stop the host, which stops the servers; under systemd the host also tells it
// when the servers are ready and when they stop.
HostApplicationBuilder builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { Args = Array.Empty<string>() });
builder.Logging.AddProvider(new ServerLogProvider(log)).SetMinimumLevel(LogLevel.Warning)
    // A failed start is told below in one line, with its exit code; a failed stop by the service itself.
    .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
builder.Services.Configure<ConsoleLifetimeOptions>(options => options.SuppressStatusMessages = true);
builder.Services.AddSystemd();
builder.Services.AddSingleton(new ServerService(settings, log));
builder.Services.AddHostedService(services => services.GetRequiredService<ServerService>());
using IHost host = builder.Build();
ServerService service = host.Services.GetRequiredService<ServerService>();

try
{
    await host.StartAsync();
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"DiceTrail.Server: {e.Message}");
    return 2;
}
catch (SocketException e)
{
    Console.Error.WriteLine($"DiceTrail.Server: cannot listen on {settings.Host} (lobby port {settings.LobbyPort}, game port {settings.GamePort}): {e.Message}");
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException
    or Npgsql.NpgsqlException or ArgumentException)
{
    // ArgumentException: a connection string with a keyword or value the driver does not know.
    Console.Error.WriteLine($"DiceTrail.Server: cannot open the database, {StoreChoice.Describe(settings)}: {e.Message}");
    return 2;
}

if (service.Server!.LobbyEndPoint is { } lobby)
{
    announce.Info($"lobby listening on {lobby.Address}:{lobby.Port}");
}
if (service.Server.GameEndPoint is { } game)
{
    announce.Info($"game server listening on {game.Address}:{game.Port}");
}
if (service.MonitoringAddress is { } monitoring)
{
    announce.Info($"health and metrics on http://{monitoring}/");
}

await host.WaitForShutdownAsync();
announce.Info("server stopped");
return 0;

/// <summary>The ready and stopped lines of the text format: the bare line, as scripts read it.</summary>
internal sealed class PlainLines : IServerLog
{
    public void Info(string message) => Console.WriteLine(message);

    public void Warn(string message) => Console.Error.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);
}
