/*
 * Checks how a profile name and the environment become a data folder. ForProfile takes the
 * variable lookup and the home folder as arguments, so its cases do not depend on the real
 * environment, while Resolve also creates the folder.
 */
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public class DataDirectoryTests
{
    /// <summary>
    /// Must be absolute on the current platform, because a relative data home is ignored and the
    /// first cases expect it to be used.
    /// </summary>
    private static readonly string Root = OperatingSystem.IsWindows() ? @"C:\d" : "/d";
    private static readonly string Home = Path.Combine(Root, "home");

    /// <summary>
    /// A null, empty or relative XDG_DATA_HOME falls back to .local/share under the home folder.
    /// </summary>
    public static TheoryData<string?, string, string> Profiles => new()
    {
        { Path.Combine(Root, "xdg"), "default", Path.Combine(Root, "xdg", "DiceTrail", "default") },
        { Path.Combine(Root, "xdg"), "player2", Path.Combine(Root, "xdg", "DiceTrail", "player2") },
        { null, "default", Path.Combine(Home, ".local", "share", "DiceTrail", "default") },
        { "", "a.b-c_2", Path.Combine(Home, ".local", "share", "DiceTrail", "a.b-c_2") },
        // A relative XDG_DATA_HOME is invalid and ignored.
        { "relative/dir", "default", Path.Combine(Home, ".local", "share", "DiceTrail", "default") },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void ProfileDirectoryIsUnderTheDataHome(string? xdgDataHome, string profile, string expected)
    {
        var path = DataDirectory.ForProfile(profile, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, Home);
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// A name becomes a single path segment; accepting ../other would lead out of the DiceTrail
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData(".hidden")]
    [InlineData("with space")]
    [InlineData("nul\0")]
    [InlineData("C:x")]
    public void UnsafeProfileNamesAreRefused(string profile)
    {
        Assert.False(DataDirectory.IsValidProfileName(profile));
        // The lookup returns an absolute path for any variable, so the exception can only come
        // from the profile name.
        var error = Assert.Throws<ArgumentException>(() => DataDirectory.ForProfile(profile, _ => Root, Home));
        Assert.Contains("is not allowed", error.Message);
    }

    [Fact]
    public void ResolveCreatesTheProfileOrExplicitDirectory()
    {
        using var temp = new TempDirectory();
        var profileDir = DataDirectory.Resolve("p1", null, _ => temp.Path, Home);
        Assert.Equal(Path.Combine(temp.Path, "DiceTrail", "p1"), profileDir);
        Assert.True(Directory.Exists(profileDir));

        // An explicit directory is used as it stands, with neither DiceTrail nor the profile name
        // appended.
        var explicitDir = DataDirectory.Resolve("ignored", temp.File("mine"));
        Assert.Equal(temp.File("mine"), explicitDir);
        Assert.True(Directory.Exists(explicitDir));
    }
}
