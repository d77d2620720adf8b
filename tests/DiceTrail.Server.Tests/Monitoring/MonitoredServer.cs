using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Tests.Hosting;

namespace DiceTrail.Server.Tests.Monitoring;

/// <summary>The standalone server's service with its HTTP port on loopback, and a client that reads it.</summary>
public sealed partial class MonitoredServer : IAsyncDisposable
{
    private readonly HttpClient _http;
    private readonly TempDirectory _directory;

    private MonitoredServer(ServerService service, CaptureLog log, string address, TempDirectory directory)
    {
        _directory = directory;
        Service = service;
        Log = log;
        _http = new HttpClient { BaseAddress = new Uri($"http://{address}/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    public ServerService Service { get; }

    public CaptureLog Log { get; }

    public string DataDirectory => _directory.Path;

    public IPEndPoint Lobby => Service.Server!.LobbyEndPoint!;

    public static async Task<MonitoredServer> StartAsync(Action<ServerSettings>? tweak = null)
    {
        var directory = new TempDirectory();
        ServerSettings settings = TestServer.Fast(directory.Path);
        // The HTTP listener takes no free port by itself: one is found first.
        settings.Http = $"127.0.0.1:{FreePort.Next()}";
        tweak?.Invoke(settings);
        var log = new CaptureLog();
        var service = new ServerService(settings, log);
        try
        {
            await service.StartAsync(CancellationToken.None);
        }
        catch
        {
            directory.Dispose();
            throw;
        }
        return new MonitoredServer(service, log, settings.Http, directory);
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using HttpResponseMessage response = await _http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A scrape of /metrics: the value of each sample by its name and labels as written.</summary>
    public async Task<Scrape> ScrapeAsync()
    {
        (HttpStatusCode status, string body) = await GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, status);
        return new Scrape(body);
    }

    public async ValueTask DisposeAsync()
    {
        await Service.StopAsync(CancellationToken.None);
        _http.Dispose();
        _directory.Dispose();
    }

    /// <summary>Samples of the Prometheus text format.</summary>
    public sealed partial class Scrape(string text)
    {
        public string Text { get; } = text;

        /// <summary>The sum of the samples of <paramref name="name"/> whose labels contain every one of
        /// <paramref name="labels"/> (as written, say <c>role="game"</c>); 0 when none.</summary>
        public double Value(string name, params string[] labels) =>
            SampleLine().Matches(Text)
                .Where(m => m.Groups["name"].Value == name && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
                .Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));

        [GeneratedRegex(@"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>[-0-9.eE+]+)$", RegexOptions.Multiline)]
        private static partial Regex SampleLine();
    }
}
