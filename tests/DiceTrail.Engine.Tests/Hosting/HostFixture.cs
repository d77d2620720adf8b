using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Services;

namespace DiceTrail.Engine.Tests.Hosting;

/// <summary>A headless host on its own temp data directory; fails the test on an unexpected warning or error when disposed.</summary>
public sealed class HostFixture : IDisposable
{
    private readonly TempDirectory _directory = new();

    public HostFixture(double frameStep = HeadlessHost.DefaultFrameStep)
    {
        Host = HeadlessHost.ForTests(_directory.Path, frameStep);
    }

    public HeadlessHost Host { get; }

    public CaptureLogSink Log => Host.LogCapture!;

    /// <summary>Loads a scene with one root object "Root" built by the action, and returns that object.</summary>
    public GameObject BuildRoot(Action<Scene, GameObject>? build = null)
    {
        GameObject? root = null;
        Host.BuildScene(scene =>
        {
            root = scene.CreateObject("Root");
            build?.Invoke(scene, root);
        });
        return root!;
    }

    public void Dispose()
    {
        try
        {
            Log.AssertNoUnexpected();
        }
        finally
        {
            _directory.Dispose();
        }
    }
}
