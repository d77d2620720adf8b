using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace DiceTrail.LoadTest;

/// <summary>
/// The server started for a run: this same program in <see cref="ServeMode"/>, as a child process,
/// read line by line for its ports, its periodic figures and its first warnings.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource<(int Lobby, int Game)> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _logLines = new();
    private readonly Task _reading;
    private ServerSample? _latest;
    private long _peakWorkingSet;
    private long _peakGcHeap;
    private long _peakConnections;

    private ServerProcess(Process process)
    {
        _process = process;
        _reading = ReadAsync();
    }

    /// <summary>Where the lobby listens.</summary>
    public IPEndPoint Lobby { get; private set; } = new(IPAddress.Loopback, 0);

    /// <summary>The port of its (first) game server.</summary>
    public int GamePort { get; private set; }

    /// <summary>The latest figures, or null before the first.</summary>
    public ServerSample? Latest => Volatile.Read(ref _latest);

    /// <summary>Largest working set seen.</summary>
    public long PeakWorkingSet => Interlocked.Read(ref _peakWorkingSet);

    /// <summary>Largest GC heap seen.</summary>
    public long PeakGcHeap => Interlocked.Read(ref _peakGcHeap);

    /// <summary>Most open connections seen on the server.</summary>
    public long PeakConnections => Interlocked.Read(ref _peakConnections);

    /// <summary>The server's first warnings and errors.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_logLines)
            {
                return _logLines.ToArray();
            }
        }
    }

    /// <summary>Start the child in <paramref name="mode"/> (<see cref="ServeMode"/> or <see cref="EchoServer"/>)
    /// with its arguments and wait until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string mode, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        }
        // The server runs with the server GC, as DiceTrail.Server does (the echo server too, being this program).
        start.Environment["DOTNET_gcServer"] = "1";
        start.ArgumentList.Add(mode);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var server = new ServerProcess(process);
        Task done = await Task.WhenAny(server._ready.Task, Task.Delay(TimeSpan.FromSeconds(20))).ConfigureAwait(false);
        if (done != server._ready.Task)
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("the server process did not report its ports within 20 s");
        }
        (int lobby, int game) = await server._ready.Task.ConfigureAwait(false);
        server.Lobby = new IPEndPoint(IPAddress.Loopback, lobby);
        server.GamePort = game;
        return server;
    }

    /// <summary>Send it SIGTERM (it stores its rooms for the next process) and wait for it to exit: how long
    /// that took and its exit code.</summary>
    public async Task<(TimeSpan Took, int ExitCode)> TerminateAsync()
    {
        var taken = Stopwatch.StartNew();
        using (Process kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(CultureInfo.InvariantCulture) })!)
        {
            await kill.WaitForExitAsync().ConfigureAwait(false);
        }
        await _process.WaitForExitAsync().ConfigureAwait(false);
        TimeSpan took = taken.Elapsed;
        await _reading.ConfigureAwait(false);
        return (took, _process.ExitCode);
    }

    /// <summary>Close its standard input (it stops and refunds), then wait for it to exit.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_process.HasExited)
        {
            await _reading.ConfigureAwait(false);
            _process.Dispose();
            return;
        }
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await _process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
        }
        await _reading.ConfigureAwait(false);
        _process.Dispose();
    }

    private async Task ReadAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            string[] words = line.Split(' ');
            if (words[0] == "ready" && words.Length == 3)
            {
                _ready.TrySetResult((int.Parse(words[1], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture)));
            }
            else if (words[0] == "stats" && words.Length == 12)
            {
                long[] n = words.Skip(1).Select(w => long.Parse(w, CultureInfo.InvariantCulture)).ToArray();
                var sample = new ServerSample(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10]);
                Volatile.Write(ref _latest, sample);
                Peak(ref _peakWorkingSet, sample.WorkingSet);
                Peak(ref _peakGcHeap, sample.GcHeap);
                Peak(ref _peakConnections, sample.Connections);
            }
            else
            {
                lock (_logLines)
                {
                    _logLines.Add(line);
                }
            }
        }
        _ready.TrySetException(new InvalidOperationException("the server process ended before it listened"));
    }

    private static void Peak(ref long peak, long value)
    {
        if (value > Interlocked.Read(ref peak))
        {
            Interlocked.Exchange(ref peak, value);
        }
    }
}
