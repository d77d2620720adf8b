using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// A headless host whose assets hold only the locale files a test writes, and a scene with the
/// manager first and a "UI Root" carrying a <see cref="LocaleText"/> over some labels. The data
/// directory can be handed to a second rig, which then starts as the same profile's next run.
/// Only the directories the rig made itself are deleted.
/// </summary>
internal sealed class LocaleRig : IDisposable
{
    public const string SceneName = "LocaleTest";

    private readonly List<string> _ownDirectories = new();

    public LocaleRig(Dictionary<string, string> localeFiles, string? dataDirectory = null, string? assetsDirectory = null)
    {
        DataDirectory = dataDirectory ?? Own(Directory.CreateTempSubdirectory("dicetrail-locale-data-").FullName);
        AssetsDirectory = assetsDirectory ?? Own(Directory.CreateTempSubdirectory("dicetrail-locale-assets-").FullName);
        Directory.CreateDirectory(Path.Combine(AssetsDirectory, "locale"));
        foreach (var (code, text) in localeFiles) File.WriteAllText(Path.Combine(AssetsDirectory, "locale", $"Locale_{code}.json"), text);
        Host = new HeadlessHost(EngineServicesFactory.Create(new EngineServicesOptions
        {
            DataDirectory = DataDirectory,
            AssetsDirectory = AssetsDirectory,
            LogToConsole = false,
            LogToFile = false,
            ExtraSinks = [Log],
            UtcClock = new ManualUtcClock(),
            StartProcess = _ => { },
        }));
    }

    /// <summary>Two small tables: English and Korean with the same keys.</summary>
    public static Dictionary<string, string> EnglishAndKorean() => new()
    {
        ["EN"] = """{ "lobby.hello": "Hello", "lobby.gold": "{0:N0} gold", "lobby.record": "{0} W {1} L" }""",
        ["KO"] = """{ "lobby.hello": "안녕하세요", "lobby.gold": "{0:N0}골드", "lobby.record": "{0}승 {1}패" }""",
    };

    public string DataDirectory { get; }

    public string AssetsDirectory { get; }

    public CaptureLogSink Log { get; } = new();

    public HeadlessHost Host { get; }

    public Scene? Scene { get; private set; }

    public LocalizationManager Manager => LocalizationManager.Of(Scene)!;

    public LocaleText Locale => Scene!.Find("UI Root")!.GetComponent<LocaleText>()!;

    /// <summary>Sets the saved language before the scene loads (null leaves it unset).</summary>
    public LocaleRig WithSavedLanguage(string? code)
    {
        if (code is not null) Host.Services.Settings.SetString(LocalizationManager.LastLanguageKey, code);
        return this;
    }

    /// <summary>Loads the scene with labels of the given keys under "UI Root", and runs its first frame.</summary>
    public LocaleRig Load(params string[] keys) => Load(_ => { }, keys);

    public LocaleRig Load(Action<Scene> more, params string[] keys)
    {
        Scene = Host.LoadScene(SceneName, scene =>
        {
            LocalizationManager.AddTo(scene);
            var root = scene.CreateObject("UI Root");
            var locale = root.AddComponent<LocaleText>();
            for (int i = 0; i < keys.Length; i++) scene.CreateObject("Label" + i, root).AddComponent(new Label { Text = keys[i] });
            more(scene);
            LocaleText.BindKeys(root, locale);
        });
        Host.Step();
        return this;
    }

    /// <summary>A rig on the shipped tables.</summary>
    public static LocaleRig Shipped() => new(new Dictionary<string, string>(), assetsDirectory: AssetLocator.Find());

    public Label LabelAt(int index) => Scene!.Find("UI Root/Label" + index)!.GetComponent<Label>()!;

    private string Own(string directory)
    {
        _ownDirectories.Add(directory);
        return directory;
    }

    public void Dispose()
    {
        Host.Quit();
        Log.AssertNoUnexpected();
        foreach (var dir in _ownDirectories)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
