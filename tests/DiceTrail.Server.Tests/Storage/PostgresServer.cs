using System.Diagnostics;
using Npgsql;

namespace DiceTrail.Server.Tests.Storage;

/// <summary>
/// A throw-away PostgreSQL server for the tests that need one: a new cluster in a temporary
/// directory, from the binaries installed on this machine, listening on a free loopback port, stopped
/// and removed afterwards. PostgreSQL refuses to run as root, so under root it runs as the
/// <c>postgres</c> user the distribution's package creates. Without binaries it is
/// <see cref="Unavailable"/> and says why, and the tests that need it are skipped.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private const string User = "dicetrail";
    private const string ServiceUser = "postgres";
    private readonly string? _binaries;
    private readonly string? _directory;
    private readonly bool _privileged = Environment.IsPrivilegedProcess;

    public PostgresServer()
    {
        _binaries = FindBinaries();
        if (_binaries is null)
        {
            Unavailable = "no PostgreSQL server binaries (initdb, pg_ctl) in PATH or under /usr/lib/postgresql/<version>/bin";
            return;
        }
        _directory = Directory.CreateTempSubdirectory("dicetrail-pg-").FullName;
        try
        {
            if (_privileged)
            {
                Run("chown", ServiceUser, _directory);
            }
            Pg("initdb", "-D", DataDirectory, "-A", "trust", "-U", User, "-E", "UTF8", "--locale=C", "--no-sync");
            Port = StartOnFreePort();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Unavailable = $"PostgreSQL from {_binaries} did not start: {e.Message}";
            RemoveDirectory();
        }
    }

    /// <summary>Why no server runs, or null when one does.</summary>
    public string? Unavailable { get; }

    /// <summary>The loopback port it listens on.</summary>
    public int Port { get; }

    private string DataDirectory => Path.Combine(_directory!, "data");

    /// <summary>A new empty database, as a connection string for the store.</summary>
    public string NewDatabase()
    {
        // The name comes from a GUID, never from input, and a database name cannot be a parameter.
        string name = $"t{Guid.NewGuid():N}";
        using (var db = new NpgsqlConnection(ConnectionString("postgres")))
        {
            db.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", db);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    /// <summary>The connection string of a database on this server.</summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Database = database, Pooling = true }.ToString();

    public void Dispose()
    {
        if (Unavailable is null && _directory is not null)
        {
            NpgsqlConnection.ClearAllPools();
            Pg("pg_ctl", "stop", "-D", DataDirectory, "-m", "immediate", "-w");
        }
        RemoveDirectory();
    }

    private int StartOnFreePort()
    {
        string log = Path.Combine(_directory!, "server.log");
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort.Next();
            try
            {
                Pg("pg_ctl", "start", "-D", DataDirectory, "-w", "-t", "60", "-l", log,
                    "-o", $"-F -p {port} -k {_directory} -c listen_addresses=127.0.0.1");
                return port;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Another process took the port between the look and the start; try another.
            }
        }
    }

    private void Pg(string tool, params string[] args)
    {
        string binary = Path.Combine(_binaries!, tool);
        if (_privileged)
        {
            Run("runuser", new[] { "-u", ServiceUser, "--", binary }.Concat(args).ToArray());
        }
        else
        {
            Run(binary, args);
        }
    }

    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(file)} did not finish within 90 s");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(file)} {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result.Trim()} {output.Result.Trim()}");
        }
    }

    private static string? FindBinaries()
    {
        IEnumerable<string> path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Debian's layout keeps the server binaries out of PATH, one directory per major version.
        const string versions = "/usr/lib/postgresql";
        IEnumerable<string> debian = Directory.Exists(versions)
            ? Directory.GetDirectories(versions)
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int major) ? major : 0)
                .Select(d => Path.Combine(d, "bin"))
            : Enumerable.Empty<string>();
        return path.Concat(debian).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private void RemoveDirectory()
    {
        if (_directory is null)
        {
            return;
        }
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left to the system's cleaning of its temporary folder.
        }
    }
}
