using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using Microsoft.Extensions.Hosting;

namespace DiceTrail.Server.Hosting;

/// <summary>
/// The servers of a standalone process as a service of the .NET generic host: started with the host
/// (the port of <c>--http</c> first, so that probes are answered, "not ready", while the database
/// opens), stopped with it when the service manager or Ctrl+C asks. The host tells systemd it is
/// ready once this service has started, and that it stops when stopping begins.
/// </summary>
public sealed class ServerService : IHostedService
{
    private readonly ServerSettings _settings;
    private readonly IServerLog _log;
    private readonly Readiness _readiness = new();
    private ServerMetrics _metrics = ServerMetrics.None;
    private MonitoringEndpoint? _endpoint;

    /// <summary>The servers of <paramref name="settings"/>, logging to <paramref name="log"/>.</summary>
    public ServerService(ServerSettings settings, IServerLog log)
    {
        _settings = settings;
        _log = log;
    }

    /// <summary>The running servers, once started.</summary>
    public EmbeddedServer? Server { get; private set; }

    /// <summary>Where the health and metrics endpoints listen (HOST:PORT), or null when they are off.</summary>
    public string? MonitoringAddress => _endpoint?.Address;

    /// <summary>Take the ports, open the database and listen. What <see cref="EmbeddedServer.StartAsync"/>
    /// throws is thrown, with nothing left running; so is an <see cref="OptionsException"/> for an
    /// HTTP port that cannot be had.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (_settings.HttpEndPoint is { } http)
        {
            _metrics = new ServerMetrics();
            try
            {
                _endpoint = MonitoringEndpoint.Start(http.Host, http.Port, _readiness, _log);
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException)
            {
                _metrics.Dispose();
                // The exporter wraps the listener's own reason (the port in use, say).
                throw new OptionsException($"cannot serve --http {_settings.Http}: {e.GetBaseException().Message}");
            }
        }
        try
        {
            Server = await EmbeddedServer.StartAsync(_settings, _log, metrics: _metrics).ConfigureAwait(false);
        }
        catch
        {
            StopMonitoring();
            throw;
        }
        _readiness.Listening(Server.Store);
    }

    /// <summary>Not ready any more, then every connection closed, every unfinished room stored for the
    /// game server started next at this address (<see cref="EmbeddedServer.StopAsync"/>: no bet is
    /// given back) and the database closed; the endpoints go last.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _readiness.Stopping();
        try
        {
            if (Server is not null)
            {
                await Server.StopAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _log.Error($"stopping the servers failed: {e}");
        }
        finally
        {
            StopMonitoring();
        }
    }

    private void StopMonitoring()
    {
        _endpoint?.Dispose();
        _endpoint = null;
        _metrics.Dispose();
    }
}
