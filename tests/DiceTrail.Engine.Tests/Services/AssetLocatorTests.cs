/*
 * Checks the search for the assets folder: beside the start folder first, then upwards, where it
 * counts only next to the repository marker. One test uses the real checkout, the other a
 * temporary tree.
 */
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public class AssetLocatorTests
{
    [Fact]
    public void FindsTheRepositoryAssetsFromTheTestOutputFolder()
    {
        var assets = AssetLocator.Find();
        Assert.NotNull(assets);
        Assert.True(File.Exists(Path.Combine(assets, "fonts", "OFL.txt")));
    }

    [Fact]
    public void PrefersAssetsBesideTheExecutableAndNeedsTheMarkerWhenWalkingUp()
    {
        using var root = new TempDirectory();
        var bin = Directory.CreateDirectory(Path.Combine(root.Path, "src", "bin")).FullName;
        Directory.CreateDirectory(root.File("assets"));
        // The parent tree has an assets folder but no marker yet, so it is passed over.
        Assert.Null(AssetLocator.Find(bin));

        File.WriteAllText(root.File(AssetLocator.RepositoryMarker), "");
        Assert.Equal(root.File("assets"), AssetLocator.Find(bin));

        Directory.CreateDirectory(Path.Combine(bin, "assets"));
        Assert.Equal(Path.Combine(bin, "assets"), AssetLocator.Find(bin));
    }
}
