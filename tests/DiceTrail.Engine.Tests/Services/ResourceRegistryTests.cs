/*
 * Exercises ResourceRegistry.Load along its two sources, objects registered under a name and text
 * files below the assets folder, and pins the log output when neither gives a usable result. xUnit
 * builds a new instance for each test case, so the temp folder, the log capture and the registry
 * are not shared between cases. Dispose removes the folder after the case.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public sealed class ResourceRegistryTests : IDisposable
{
    private readonly TempDirectory _assets = new();
    private readonly CaptureLogSink _capture = new();
    private readonly ResourceRegistry _resources;

    public ResourceRegistryTests()
    {
        // WriteAllText creates files but not directories, so the subfolder has to come first.
        Directory.CreateDirectory(_assets.File("locale"));
        File.WriteAllText(Path.Combine(_assets.Path, "locale", "Locale_EN.json"), "{\"ok\": \"OK\"}");
        File.WriteAllText(Path.Combine(_assets.Path, "notes.txt"), "plain");
        // Sits beside the locale folder, so a name that steps out of it with .. has a real file to
        // hit if the step were followed.
        File.WriteAllText(_assets.File("secret.json"), "outside");
        _resources = new ResourceRegistry(_assets.Path, new Log(_capture));
    }

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void RegisteredObjectsAreFoundByName()
    {
        var red = new object();
        _resources.Register("map/material/red", red);
        Assert.Same(red, _resources.Load<object>("map/material/red"));
        _capture.AssertNoUnexpected();
    }

    [Theory]
    [InlineData("LocalizationString/Locale_EN", "{\"ok\": \"OK\"}")]
    [InlineData("notes", "plain")]
    public void TextAssetsAreReadFromTheAssetsFolder(string name, string text)
    {
        // The asset is compared by value and carries the requested name, not the path it was read
        // from.
        Assert.Equal(new TextAsset(name, text), _resources.Load<TextAsset>(name));
        _capture.AssertNoUnexpected();
    }

    [Theory]
    [InlineData("LocalizationString/Locale_XX")]
    [InlineData("map/material/blue")]
    [InlineData("LocalizationString/../secret")]
    [InlineData("../secret")]
    [InlineData("/secret")]
    [InlineData("locale//Locale_EN")]
    [InlineData("locale\\Locale_EN")]
    [InlineData("")]
    public void AMissingOrUnsafeNameGivesNullAndOneErrorLine(string name)
    {
        Assert.Null(_resources.Load<TextAsset>(name));
        // Comparing the whole list also fails on a second line or another level.
        Assert.Equal([new LogLine(LogLevel.Error, $"Resource not found: \"{name}\" (TextAsset)")], _capture.Lines);
    }

    [Fact]
    public void AResourceOfAnotherTypeGivesNullAndAnError()
    {
        _resources.Register("map/material/red", "not a text asset");
        Assert.Null(_resources.Load<TextAsset>("map/material/red"));
        Assert.True(_capture.Contains(LogLevel.Error, "is a String, not a TextAsset"));
    }

    [Fact]
    public void WithoutAnAssetsFolderOnlyRegisteredObjectsExist()
    {
        // A null folder is valid. Both registries write to the same capture, so the single line
        // below comes from the failed load.
        var resources = new ResourceRegistry(null, new Log(_capture));
        Assert.Null(resources.Load<TextAsset>("LocalizationString/Locale_EN"));
        Assert.Single(_capture.Lines);
    }
}
