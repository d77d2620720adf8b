/*
 * Runs as the load tool or, when the first argument says so, as the server or echo process. The
 * tool measures the echo ceiling if asked, starts a server unless an external one is given, and
 * runs a storm or a play run. Failed parsing or startup exits with 2.
 */
using DiceTrail.LoadTest;

if (args.Length >= 1 && args[0] == ServeMode.Argument)
{
    return await ServeMode.RunAsync(args[1..]);
}
if (args.Length == 1 && args[0] == EchoServer.Argument)
{
    return await EchoServer.RunAsync();
}

LoadSettings settings;
try
{
    settings = LoadSettings.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadSettings.Usage);
    return 2;
}

double? echo = null;
if (settings.Echo > TimeSpan.Zero)
{
    try
    {
        echo = await EchoRun.RunAsync(settings);
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"could not start the echo server: {e.Message}");
        return 2;
    }
}

string? temporary = null;
ServerProcess? server = null;
string data = "";
if (settings.ExternalServer is null)
{
    // Only a directory made up here is remembered in temporary, so the cleanup never deletes one
    // given with --data.
    data = settings.Data ?? (temporary = Path.Combine(Path.GetTempPath(), $"dicetrail-load-{Guid.NewGuid():N}"));
    Directory.CreateDirectory(data);
    try
    {
        server = await ServerProcess.StartAsync(ServeMode.Argument, ServeMode.Arguments(data, settings.Database, settings.GameServers, 0, settings.StoreLanes));
    }
    catch (InvalidOperationException e)
    {
        Console.Error.WriteLine($"could not start the server: {e.Message}");
        return 2;
    }
    settings.Lobby = server.Lobby;
}

try
{
    if (settings.Storm)
    {
        // The server cannot be null here, since parsing rejects a storm together with --server.
        var storm = new StormRun(settings, server!, data);
        int result = await storm.RunAsync();
        server = storm.Server;
        return result;
    }
    return await PlayRun.RunAsync(settings, server, echo, data, next => server = next);
}
finally
{
    // The server is stopped before its data directory is deleted.
    if (server is not null)
    {
        await server.DisposeAsync();
    }
    if (temporary is not null)
    {
        try
        {
            Directory.Delete(temporary, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
