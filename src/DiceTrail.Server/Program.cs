using System.Collections;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using DiceTrail.Server.Hosting;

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

EmbeddedServer server;
try
{
    server = await EmbeddedServer.StartAsync(settings);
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

var stop = new TaskCompletionSource();
using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

if (server.LobbyEndPoint is { } lobby)
{
    Console.WriteLine($"lobby listening on {lobby.Address}:{lobby.Port}");
}
if (server.GameEndPoint is { } game)
{
    Console.WriteLine($"game server listening on {game.Address}:{game.Port}");
}

await stop.Task;
// Stored for the next start at this address: its rooms are played on there, no bet is given back.
await server.StopAsync();
Console.WriteLine("server stopped");
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
