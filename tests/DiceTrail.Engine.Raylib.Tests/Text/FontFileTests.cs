/*
 * Opens font files through FontFile and checks both outcomes: the exact bytes with no problem, or
 * null with a readable reason. Each test works in its own temporary directory, which is deleted
 * afterwards.
 */
using DiceTrail.Engine.Raylib.Text;

namespace DiceTrail.Engine.Raylib.Tests.Text;

public sealed class FontFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("fontfile").FullName;

    [Fact]
    public void A_mapped_file_reads_as_its_bytes()
    {
        var path = Path.Combine(_directory, "font.ttf");
        // The values run through all 256 bytes before repeating, and the file is longer than 64
        // KiB, so a shortened or shifted read shows up.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, bytes);

        // Released at the end of the test, before Dispose deletes the directory that holds the
        // file.
        using var font = FontFile.Open(path, out var problem);

        Assert.Null(problem);
        Assert.NotNull(font);
        Assert.Equal(bytes.Length, font.Length);
        Assert.True(font.Bytes.SequenceEqual(bytes));
    }

    [Theory]
    [InlineData("missing.ttf", false)]
    [InlineData("empty.ttf", true)]
    public void A_file_that_cannot_be_read_gives_its_reason(string name, bool create)
    {
        var path = Path.Combine(_directory, name);
        if (create) File.WriteAllBytes(path, []);

        Assert.Null(FontFile.Open(path, out var problem));
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}
