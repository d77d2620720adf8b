/*
 * Holds the README to the program: option names are compared with AppOptionsParser.Usage, demo
 * names with AppRunner.Demos, and image links of the repository's Markdown files with the files on
 * disk. The static fields run first, walking up from the test output directory to the repository
 * root and loading the README once for the tests that read it. If either step throws, the type
 * fails to initialise and its tests fail with it.
 */
using System.Text.RegularExpressions;
using DiceTrail.App;

namespace DiceTrail.App.Tests;

/// <summary>
/// The README is the player's manual: its options table must match what the parser accepts,
/// and every picture a Markdown file of the repository shows must be there.
/// </summary>
public partial class ReadmeTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so Root has to stay above
    /// Readme, which builds its path from it.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();
    /// <summary>
    /// Line endings become \n because Section searches for literal "\n## " text; with \r\n a
    /// heading line would not match.
    /// </summary>
    private static readonly string Readme = File.ReadAllText(Path.Combine(Root, "README.md")).ReplaceLineEndings("\n");

    [Fact]
    public void The_options_table_lists_exactly_the_options_of_the_usage_text()
    {
        var usage = UsageOption().Matches(AppOptionsParser.Usage).Select(m => m.Groups[1].Value).ToHashSet();
        var table = TableOption().Matches(Section("Options")).Select(m => m.Groups[1].Value).ToHashSet();

        // Two empty sets would pass both comparisons below, so a usage pattern that stops matching
        // has to fail here.
        Assert.NotEmpty(usage);
        Assert.Empty(usage.Except(table));
        Assert.Empty(table.Except(usage));
    }

    [Fact]
    public void Every_demo_scene_is_named_in_the_readme()
    {
        // The closing backtick is part of the search, so a name that only begins a longer quoted
        // name does not count.
        var missing = AppRunner.Demos.Keys.Where(name => !Readme.Contains($"`{name}`", StringComparison.Ordinal) && !Readme.Contains($"`--demo {name}`", StringComparison.Ordinal));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_image_link_in_a_markdown_file_resolves_to_a_file()
    {
        var broken = new List<string>();
        var links = 0;
        foreach (var markdown in MarkdownFiles(Root))
        {
            foreach (Match link in ImageLink().Matches(File.ReadAllText(markdown)))
            {
                var target = link.Groups[1].Value;
                // Web addresses are skipped before the count, so the final check needs at least
                // one link to a local file.
                if (target.Contains("://", StringComparison.Ordinal)) continue;
                links++;
                // Targets are relative to the folder of the Markdown file that holds them, and a
                // fragment is cut off first: "a.png#x" is looked up as "a.png".
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(markdown)!, target.Split('#')[0]));
                if (!File.Exists(path)) broken.Add($"{Path.GetRelativePath(Root, markdown)}: {target}");
            }
        }

        Assert.True(links > 0, "no image link found; the README's screenshots should be among them");
        Assert.Empty(broken);
    }

    /// <summary>The text under a "## " heading, up to the next heading of that level.</summary>
    private static string Section(string heading)
    {
        var start = Readme.IndexOf($"\n## {heading}\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"the README has no \"## {heading}\" section");
        // The search starts one past the newline that opens this heading, or it would find the
        // same heading again. A "### " heading does not match, so subsections stay inside the
        // section.
        var end = Readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        return end < 0 ? Readme[start..] : Readme[start..end];
    }

    private static IEnumerable<string> MarkdownFiles(string directory)
    {
        foreach (var file in Directory.EnumerateFiles(directory, "*.md")) yield return file;
        foreach (var sub in Directory.EnumerateDirectories(directory))
        {
            var name = Path.GetFileName(sub);
            // Dot folders, build output and installed packages are not descended into, so Markdown
            // files there are not checked.
            if (name.StartsWith('.') || name is "bin" or "obj" or "node_modules") continue;
            foreach (var file in MarkdownFiles(sub)) yield return file;
        }
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DiceTrail.slnx"))) return dir.FullName;
        }

        throw new InvalidOperationException("The repository root (DiceTrail.slnx) is not above the test's output directory.");
    }

    /// <summary>
    /// Takes an option only where it starts an indented line: "  --demo &lt;name&gt;" gives
    /// "--demo", while one mentioned later in a line is ignored.
    /// </summary>
    [GeneratedRegex(@"^\s+(--[a-z][a-z-]*)", RegexOptions.Multiline)]
    private static partial Regex UsageOption();

    /// <summary>
    /// Reads the first cell of a table row. No closing backtick is required, so a cell that goes on
    /// with an argument still gives just the option name.
    /// </summary>
    [GeneratedRegex(@"^\| `(--[a-z][a-z-]*)", RegexOptions.Multiline)]
    private static partial Regex TableOption();

    /// <summary>
    /// Group 1 ends at a space or the closing bracket, which leaves an optional quoted title out:
    /// ![x](a.png "T") gives "a.png".
    /// </summary>
    [GeneratedRegex(@"!\[[^\]]*\]\(([^)\s]+)(?:\s+""[^""]*"")?\)")]
    private static partial Regex ImageLink();
}
