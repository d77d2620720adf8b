/*
 * Checks the assembled services against a temporary data folder. Building them twice over one
 * folder plays the part of a restart, and the app variant must write its log file there.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public sealed class EngineServicesFactoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ServicesForTheSameDirectoryShareSettingsAndDeviceIdAcrossRestarts()
    {
        var capture = new CaptureLogSink();
        var data = _dir.File("profile");
        var first = EngineServicesFactory.ForTests(data, capture);
        first.Settings.SetInt("ADViewTicket", 6);

        var second = EngineServicesFactory.ForTests(data, capture);

        Assert.Equal(Path.GetFullPath(data), second.DataDirectory);
        Assert.Equal(6, second.Settings.GetInt("ADViewTicket"));
        Assert.Equal(first.Device.DeviceUniqueIdentifier, second.Device.DeviceUniqueIdentifier);
        // The resource key leaves out the extension of OFL.txt.
        Assert.NotNull(second.Resources.Load<TextAsset>("fonts/OFL"));
        Assert.True(second.StoreLink.Open("https://example.com/"));
        capture.AssertNoUnexpected();
    }

    [Fact]
    public void TheAppsServicesLogToTheDataDirectory()
    {
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _dir.Path,
            LogToConsole = false,
            FullScreen = true,
        });
        services.Log.Warning("written to the file");

        Assert.True(services.Display.FullScreen);
        // The services are still alive and may hold the log open for writing, so the reader must
        // allow shared writing to get in.
        using var stream = new FileStream(_dir.File(FileLogSink.DefaultFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Only the end is compared, because what precedes the level on the line is not fixed by
        // this test.
        Assert.EndsWith("WARN  written to the file\n", new StreamReader(stream).ReadToEnd());
    }
}
