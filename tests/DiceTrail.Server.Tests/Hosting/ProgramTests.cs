/*
 * Runs the server's assembly in processes of its own and judges it by its output and exit code.
 * Most tests go through Start; those that need a descriptor limit or a certain parent process
 * build a shell command instead. A good start is read up to its ready lines and ended with
 * SIGTERM, expecting 0; a refused start has its standard error read to the end, expecting 2. Each
 * test has a fresh temporary directory, so the database file found or missing there shows how far
 * the start got. Waits on the server have a time limit, so a server that hangs fails the test.
 */
using System.Diagnostics;
using DiceTrail.Server.Hosting;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>The standalone server as a process: its ready lines, its exit codes.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Takes the arguments one by one, so paths and connection strings need no quoting. The caller
    /// disposes the Process, which does not end the server: each test has to bring about the exit
    /// itself.
    /// </summary>
    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(EmbeddedServer).Assembly.Location);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task It_prints_both_ready_lines_and_stops_cleanly_on_SIGTERM()
    {
        using Process server = Start("--data", _dir.Path, "--lobby-port", "0", "--game-port", "0", "--verbose", "false");
        // The two reads rely on the order of the ready lines, the lobby first and the game server
        // second.
        string? lobby = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        string? game = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Matches(@"^lobby listening on 127\.0\.0\.1:\d+$", lobby);
        Assert.Matches(@"^game server listening on 127\.0\.0\.1:\d+$", game);
        Assert.True(File.Exists(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile)));

        // Process.Kill would end the server at once, so the kill command sends the signal that
        // lets it stop in order and exit with 0.
        Process.Start("kill", new[] { "-TERM", server.Id.ToString() })!.WaitForExit();
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, server.ExitCode);
    }

    /// <summary>
    /// 70000 is a known option with a value above the highest port, 65535; the other option does
    /// not exist. In both cases the message has to name the option.
    /// </summary>
    [Theory]
    [InlineData("--lobby-port", "70000")]
    [InlineData("--no-such-thing", "1")]
    public async Task A_bad_option_exits_with_2_and_a_message(string option, string value)
    {
        using Process server = Start("--data", _dir.Path, option, value);
        // Standard error ends when the process does. Reading it before waiting for the exit also
        // keeps a long message from filling the pipe and blocking the server.
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, server.ExitCode);
        Assert.Contains(option, error);
    }

    [Fact]
    public async Task An_empty_database_file_exits_with_2_and_is_not_replaced()
    {
        // SQLite by itself opens a file of zero length as a new database, so the refusal has to
        // come from the server's own check.
        File.WriteAllBytes(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile), Array.Empty<byte>());
        using Process server = Start("--data", _dir.Path, "--lobby-port", "0", "--game-port", "0");
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, server.ExitCode);
        Assert.Contains("the file is empty", error);
        // A length of still 0 shows that the server wrote nothing into the file before it gave up.
        Assert.Equal(0, new FileInfo(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile)).Length);
    }

    /// <summary>Below the descriptors the runtime and the connections need, the process was ended by the
    /// runtime ("Out of memory.") at its first connections (at a limit of 90); it now refuses to start.</summary>
    [Fact]
    public async Task A_descriptor_limit_too_low_to_serve_exits_with_2_and_says_how_much_is_needed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        // One below what lobby and game server need together, so this is the highest limit that
        // must still be refused.
        start.ArgumentList.Add($"ulimit -n {DescriptorLimit.Needed(2) - 1} && exec dotnet \"$0\" --data \"$1\" --lobby-port 0 --game-port 0");
        start.ArgumentList.Add(typeof(EmbeddedServer).Assembly.Location);
        start.ArgumentList.Add(_dir.Path);
        using Process server = Process.Start(start)!;
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, server.ExitCode);
        Assert.Contains($"descriptor limit of {DescriptorLimit.Needed(2) - 1} open files is too low: lobby and game server need at least {DescriptorLimit.Needed(2)}", error);
        // The limit is checked before anything is stored, so a refused start leaves no database
        // behind.
        Assert.False(File.Exists(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile)), "refused before the database was made");
    }

    [Fact]
    public async Task A_port_in_use_exits_with_2()
    {
        // This server runs in the test's own process and holds its lobby port until the test is
        // over, so the child cannot get it.
        await using TestServer running = await TestServer.StartAsync();
        using Process server = Start("--data", _dir.Path, "--lobby-port", running.Lobby.Port.ToString(), "--game-port", "0");
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, server.ExitCode);
        Assert.Contains("cannot listen", error);
    }

    [Fact]
    public async Task An_http_port_in_use_exits_with_2_before_the_database_is_made()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The listener asked for port 0, so the real number is known only after Start.
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        using Process server = Start("--data", _dir.Path, "--lobby-port", "0", "--game-port", "0", "--http", $"127.0.0.1:{port}");
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(2, server.ExitCode);
        // The whole of standard error is compared, so the message has to be the only thing written
        // there. Its last words are the system's own text for the error.
        Assert.Equal($"DiceTrail.Server: cannot serve --http 127.0.0.1:{port}: Address already in use", error.Trim());
        // The missing file shows that the HTTP port is tried before the database is created.
        Assert.False(File.Exists(Path.Combine(_dir.Path, EmbeddedServer.DatabaseFile)));
    }

    [Fact]
    public async Task A_database_it_cannot_reach_exits_with_2_and_never_shows_the_password()
    {
        // Nothing listens on a free port, so the connection is refused at once.
        int port = FreePort.Next();
        using Process server = Start("--lobby-port", "0", "--game-port", "0",
            "--database", $"Host=127.0.0.1;Port={port};Username=game;Password=s3cret;Database=dicetrail;Timeout=5");
        string error = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, server.ExitCode);
        Assert.Contains("cannot open the database, PostgreSQL", error);
        // The message still names the connection, user included, and leaves out only the password.
        // The next check covers all of standard error, so a password in an exception's text would
        // fail it too.
        Assert.Contains("Username=game", error);
        Assert.DoesNotContain("s3cret", error);
    }

    [Fact]
    public async Task With_the_json_log_format_every_line_is_one_object_and_the_stop_is_told_too()
    {
        using Process server = Start("--data", _dir.Path, "--lobby-port", "0", "--game-port", "0", "--log-format", "json");
        var lines = new List<System.Text.Json.JsonElement>();
        // Reads up to the game server's ready line without fixing how many lines come before it.
        // The count is tested first because lines[^1] throws on an empty list.
        while (lines.Count == 0 || lines[^1].GetProperty("message").GetString()!.StartsWith("game server listening", StringComparison.Ordinal) == false)
        {
            string? line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            // A null line means the output has ended, so the server left before it was listening.
            Assert.NotNull(line);
            lines.Add(System.Text.Json.JsonDocument.Parse(line).RootElement);
        }

        Process.Start("kill", new[] { "-TERM", server.Id.ToString() })!.WaitForExit();
        // Continues where the last ReadLineAsync stopped, so no line between the ready line and
        // the end is lost.
        string rest = await server.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));

        // The text ends with a line break, and the empty piece after it would not parse as JSON,
        // so empty pieces are dropped.
        lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement));
        // The names are compared in order, so each line has to carry all five properties in this
        // order, even where it belongs to no connection.
        Assert.All(lines, l => Assert.Equal(new[] { "time", "level", "server", "connection", "message" }, l.EnumerateObject().Select(p => p.Name)));
        Assert.Contains(lines, l => l.GetProperty("message").GetString()!.StartsWith("database: SQLite file", StringComparison.Ordinal));
        Assert.Equal("server stopped", lines[^1].GetProperty("message").GetString());
        Assert.Equal(0, server.ExitCode);
    }

    /// <summary>Under systemd (its parent is a process named systemd, and NOTIFY_SOCKET names a
    /// datagram socket) the server says READY=1 once it listens and STOPPING=1 when SIGTERM comes.</summary>
    [Fact]
    public async Task Under_systemd_it_notifies_ready_once_listening_and_stopping_on_SIGTERM()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/bash"))
        {
            return;
        }
        // A shell under the name systemd stands in for the service manager: the host recognises
        // its service manager by the parent process's name.
        string manager = Path.Combine(_dir.Path, "systemd");
        // Linux names a process after the file it was started from, so the copy's file name is
        // what makes it pass as systemd.
        File.Copy("/bin/bash", manager);
        File.SetUnixFileMode(manager, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string socketPath = Path.Combine(_dir.Path, "notify");
        using var notify = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Dgram,
            System.Net.Sockets.ProtocolType.Unspecified);
        // Bound before the server starts, because a datagram sent to a path where no socket is
        // bound does not arrive.
        notify.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        var start = new ProcessStartInfo(manager) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server runs as the shell's child (not exec'd), so its parent is "systemd".
        start.ArgumentList.Add("-c");
        // The server runs in the background and echo prints its process id, so the signal can go
        // to the server and not to the shell. The wait keeps the shell alive as its parent until
        // the server ends.
        start.ArgumentList.Add("dotnet \"$0\" --data \"$1\" --lobby-port 0 --game-port 0 --verbose false & echo $!; wait");
        start.ArgumentList.Add(typeof(EmbeddedServer).Assembly.Location);
        // A directory below the temporary one, so the data stays apart from the shell's copy and
        // the socket.
        start.ArgumentList.Add(Path.Combine(_dir.Path, "data"));
        // Set for the shell, and inherited by the server it starts.
        start.Environment["NOTIFY_SOCKET"] = socketPath;
        using Process shell = Process.Start(start)!;
        string pid = (await shell.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)))!;

        Assert.Equal("READY=1", await ReceiveAsync(notify));
        // Server and shell share one output, so the lobby's line follows the process id read
        // above.
        string? lobby = await shell.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("lobby listening on", lobby);
        // Only the server gets the signal; the shell leaves by itself once its wait returns.
        Process.Start("kill", new[] { "-TERM", pid })!.WaitForExit();
        Assert.Equal("STOPPING=1", await ReceiveAsync(notify));
        await shell.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, shell.ExitCode);
    }

    /// <summary>
    /// Returns the next notification. A datagram arrives whole, so one receive is one message and
    /// needs no joining; what goes beyond 256 bytes would be cut off. It throws when nothing comes
    /// within 20 seconds.
    /// </summary>
    private static async Task<string> ReceiveAsync(System.Net.Sockets.Socket socket)
    {
        byte[] buffer = new byte[256];
        int length = await socket.ReceiveAsync(buffer, System.Net.Sockets.SocketFlags.None).WaitAsync(TimeSpan.FromSeconds(20));
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length).Trim();
    }
}
