using System.Net;
using System.Text;
using DiceTrail.Server.Logging;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace DiceTrail.Server.Monitoring;

/// <summary>
/// The HTTP port of <c>--http HOST:PORT</c>: <c>/health/live</c> (200 while the process runs),
/// <c>/health/ready</c> (200 when <see cref="Readiness"/> says so, 503 otherwise) and <c>/metrics</c>
/// in the Prometheus text format, which OpenTelemetry's exporter serves from the server's meter and
/// the runtime's (collections, heap, thread pool, locks). Both listeners share the port, each with
/// its own path. Requests are answered on tasks of their own, at most <see cref="MaxRequests"/> at a
/// time; more are answered 503 at once, so probes never pile up. It has no login: bind it to an
/// address only the operators' network reaches.
/// </summary>
public sealed class MonitoringEndpoint : IDisposable
{
    /// <summary>Health requests answered at once; more are refused with 503.</summary>
    public const int MaxRequests = 16;

    /// <summary>The runtime's meter: collections, heap sizes, thread pool, lock contention, exceptions.</summary>
    public const string RuntimeMeterName = "System.Runtime";

    private readonly HttpListener _health = new();
    private readonly MeterProvider _metrics;
    private readonly Readiness _readiness;
    private readonly IServerLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(MaxRequests, MaxRequests);
    private readonly Task _serving;
    private string? _lastProblem = "";

    private MonitoringEndpoint(string host, int port, Readiness readiness, IServerLog log)
    {
        _readiness = readiness;
        _log = log;
        string prefixHost = host is "0.0.0.0" or "::" ? "+" : host.Contains(':') ? $"[{host}]" : host;
        _health.Prefixes.Add($"http://{prefixHost}:{port}/health/");
        _health.IgnoreWriteExceptions = true;
        _metrics = Sdk.CreateMeterProviderBuilder()
            .ConfigureResource(resource => resource.AddService("dicetrail-server"))
            .AddMeter(ServerMetrics.MeterName, RuntimeMeterName)
            .AddPrometheusHttpListener(options =>
            {
                options.Host = prefixHost;
                options.Port = port;
                options.ScrapeEndpointPath = "/metrics";
                // Each scrape reads the instruments anew, never an answer kept from a moment ago.
                options.ScrapeResponseCacheDurationMilliseconds = 0;
            })
            .Build();
        try
        {
            _health.Start();
        }
        catch
        {
            _metrics.Dispose();
            _health.Close();
            throw;
        }
        _serving = ServeAsync();
        Address = $"{host}:{port}";
    }

    /// <summary>Where it listens, as HOST:PORT.</summary>
    public string Address { get; }

    /// <summary>Serve the endpoints on <paramref name="host"/> and <paramref name="port"/>; throws
    /// <see cref="HttpListenerException"/> when the port cannot be had.</summary>
    public static MonitoringEndpoint Start(string host, int port, Readiness readiness, IServerLog log) => new(host, port, readiness, log);

    /// <summary>Stop serving; requests under way are cut short.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _health.Close();
        try
        {
            _serving.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or HttpListenerException)
        {
        }
        _metrics.Dispose();
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        await Task.Yield();
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _health.GetContextAsync().WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or HttpListenerException or InvalidOperationException)
            {
                return;
            }
            if (!_slots.Wait(0))
            {
                Answer(context, HttpStatusCode.ServiceUnavailable, "busy\n");
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await HandleAsync(context).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.Warn($"monitoring: a health request failed: {e.Message}");
                    context.Response.Abort();
                }
                finally
                {
                    _slots.Release();
                }
            });
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        HttpListenerRequest request = context.Request;
        if (request.HttpMethod != "GET")
        {
            Answer(context, HttpStatusCode.MethodNotAllowed, "GET only\n");
            return;
        }
        switch (request.Url?.AbsolutePath)
        {
            case "/health/live":
                Answer(context, HttpStatusCode.OK, "live\n");
                break;
            case "/health/ready":
                string? problem = await _readiness.CheckAsync().ConfigureAwait(false);
                NoteChange(problem);
                Answer(context, problem is null ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable,
                    problem is null ? "ready\n" : $"not ready: {problem}\n");
                break;
            default:
                Answer(context, HttpStatusCode.NotFound, "/health/live, /health/ready or /metrics\n");
                break;
        }
    }

    // A line when readiness changes, not one per probe.
    private void NoteChange(string? problem)
    {
        string? before = Interlocked.Exchange(ref _lastProblem, problem);
        if (before == problem)
        {
            return;
        }
        if (problem is null)
        {
            _log.Info("monitoring: ready");
        }
        else
        {
            _log.Warn($"monitoring: not ready: {problem}");
        }
    }

    private static void Answer(HttpListenerContext context, HttpStatusCode status, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        HttpListenerResponse response = context.Response;
        response.StatusCode = (int)status;
        response.ContentType = "text/plain; charset=utf-8";
        response.Headers["Cache-Control"] = "no-store";
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
        response.Close();
    }
}
