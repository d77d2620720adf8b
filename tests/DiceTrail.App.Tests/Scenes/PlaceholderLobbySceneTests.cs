/*
 * Runs the lobby scene in a headless host and checks its label, turning die, button and text
 * field. The constructor builds engine services around a capturing log, a manual clock and a
 * recording sound player, registers the app's scenes and loads the lobby, so each test begins on a
 * fresh scene. The tests find objects by their path, send clicks, keys or time through the host,
 * and read what the scene shows or plays.
 */
using System.Numerics;
using DiceTrail.App.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.UI;

namespace DiceTrail.App.Tests.Scenes;

public sealed class PlaceholderLobbySceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists when the
    /// services receive its path.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("dicetrail-app-").FullName;
    private readonly CaptureLogSink _log = new();
    private readonly HeadlessHost _host;
    private readonly RecordingSound _sound = new();

    public PlaceholderLobbySceneTests()
    {
        var services = EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = _data,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [_log],
            UtcClock = new ManualUtcClock(),
            Sound = _sound,
            StartProcess = _ => { },
        });
        _host = new HeadlessHost(services);
        // The lobby is loaded by name alone, so its builder has to be registered first.
        AppRunner.RegisterScenes(_host);
        _host.LoadScene(PlaceholderLobbySceneBuilder.LobbySceneName);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void RunsWithoutAWindow_ShowsTheSuccessLabel_AndTurnsTheDieAtItsRate()
    {
        var scene = _host.ActiveScene!;
        var die = scene.Find("Table/Dice")!;
        var start = die.Transform.LocalRotation;

        _host.StepSeconds(1.0);

        Assert.Equal("성공", scene.Find("UI Root/Panel/Status Badge/Status")!.GetComponent<Label>()!.Text);
        Assert.NotNull(scene.Camera);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // a 24 degree turn gives about cos 12° = 0.978. Abs is needed because q and -q are the
        // same rotation, and Clamp keeps a rounding error above 1 from turning Acos into NaN.
        var turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, die.Transform.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(24f, turned, 0.5f);
        _log.AssertNoUnexpected();
    }

    [Fact]
    public void ClickingTheButton_CountsClicksOnTheLabel_AndPlaysTheClickSound()
    {
        var scene = _host.ActiveScene!;
        var button = scene.Find("UI Root/Panel/Play Button")!.GetComponent<Button>()!;
        var counter = scene.Find("UI Root/Panel/Counter")!.GetComponent<Label>()!;
        _host.Step();
        Assert.Equal(PlaceholderLobbySceneBuilder.ClickText(0), counter.Text);

        _host.Click(button.ScreenRect.Center);
        _host.Click(button.ScreenRect.Center);

        // The text is written out instead of built with ClickText, so a change in its wording
        // fails here.
        Assert.Equal("2번 눌렀어요!", counter.Text);
        Assert.Equal([PlaceholderLobbySceneBuilder.ClickSound, PlaceholderLobbySceneBuilder.ClickSound], _sound.Played);
        _log.AssertNoUnexpected();
    }

    [Fact]
    public void TypingIntoTheNicknameField_ShowsTheTextOnItsLabel()
    {
        var scene = _host.ActiveScene!;
        var field = scene.Find("UI Root/Panel/nickname")!.GetComponent<TextInput>()!;

        _host.Click(field.ScreenRect.Center);
        // The label must end with the typed text alone, so four backspaces have to empty the
        // field; a longer starting text would need more.
        _host.PressBackspace(4);
        _host.TypeText("똠방각하");

        Assert.Equal("똠방각하", scene.Find("UI Root/Panel/nickname/Label")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Keeps names in call order, repeats included, and ignores the volume, so a test can compare
    /// the whole list.
    /// </summary>
    private sealed class RecordingSound : ISoundPlayer
    {
        public List<string> Played { get; } = new();

        public void PlayOneShot(string soundName, float volume = 1f) => Played.Add(soundName);
    }
}
