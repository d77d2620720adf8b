using DiceTrail.Client.Hosting;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;

namespace DiceTrail.Client.Tests.Net;

/// <summary>A headless host with one loaded scene, whose client context makes its <see cref="NetManager"/>.</summary>
internal sealed class NetHost : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-net-").FullName;

    public NetHost(Action<Scene>? build = null)
    {
        Host = new HeadlessHost(EngineServicesFactory.ForTests(_dir, Sink));
        Host.BuildScene(build ?? (_ => { }));
    }

    public CaptureLogSink Sink { get; } = new();

    public HeadlessHost Host { get; }

    /// <summary>The host's network manager, made on first use.</summary>
    public NetManager Net => ClientContext.Of(Host).Net;

    public void Dispose()
    {
        // The host quits first, while its directory still exists.
        Host.Quit();
        Directory.Delete(_dir, recursive: true);
    }
}
