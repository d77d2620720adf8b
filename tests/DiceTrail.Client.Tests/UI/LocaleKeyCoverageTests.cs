using System.Text.Json;
using System.Text.RegularExpressions;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// The shipped tables against what the game names: every key that a scene or the code names is in
/// both files, every key of a file is named somewhere, both files give each key the same
/// placeholders, and no label shows a text in one language only.
/// </summary>
public sealed partial class LocaleKeyCoverageTests
{
    // Texts that read the same in every language: the game's name, the coin's letter, and each
    // language's name as its speakers write it (the language choice shows them whatever is current).
    private static readonly HashSet<string> LanguageFree =
        new(["DiceTrail", "G", .. SupportedLanguage.All.Select(l => l.NativeName)], StringComparer.Ordinal);

    private static readonly string Assets = AssetLocator.Find() ?? throw new InvalidOperationException("The shipped assets are not found.");

    private static readonly string Repository = Path.GetDirectoryName(Assets)!;

    public static TheoryData<string> Languages => new(SupportedLanguage.All.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_game_names_has_a_text_in_the_language(string code)
    {
        var table = Table(code);
        var missing = KeysInUse().Where(k => !table.ContainsKey(k)).Order().ToArray();
        Assert.True(missing.Length == 0, $"Locale_{code} lacks: {string.Join(", ", missing)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_of_a_file_is_named_by_the_game(string code)
    {
        var used = KeysInUse();
        var unused = Table(code).Keys.Where(k => !used.Contains(k)).Order().ToArray();
        Assert.True(unused.Length == 0, $"Locale_{code} has keys nothing uses: {string.Join(", ", unused)}");
        Assert.All(Table(code).Keys, k => Assert.True(LocaleText.IsKey(k), $"{k} in Locale_{code} is not of the key form"));
    }

    [Fact]
    public void Both_files_have_the_same_keys_with_the_same_placeholders_and_no_empty_text()
    {
        var english = Table("EN");
        var korean = Table("KO");
        Assert.Equal(english.Keys.Order(), korean.Keys.Order());
        foreach (var (key, text) in english)
        {
            Assert.Equal(Placeholders(text), Placeholders(korean[key]));
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            Assert.False(string.IsNullOrWhiteSpace(korean[key]), key);
        }
    }

    [Fact]
    public void The_Korean_file_is_written_in_Korean()
    {
        // Placeholders, numbers and the game's name aside, a Korean text has Hangul in it.
        var untranslated = Table("KO").Where(p => NeedsWords(p.Value) && !p.Value.Any(IsHangul)).Select(p => p.Key).ToArray();
        Assert.True(untranslated.Length == 0, $"Korean texts without Hangul: {string.Join(", ", untranslated)}");
    }

    [Fact]
    public void Every_label_the_scenes_build_is_either_bound_to_a_key_or_free_of_language()
    {
        foreach (var scene in BuiltScenes())
        {
            var bound = Entries(scene).Select(e => e.target_Label).ToHashSet();
            var labels = new List<Label>();
            foreach (var root in scene.RootObjects) root.GetComponentsInChildren(labels);
            var literal = labels.Where(l => !bound.Contains(l) && !LanguageFree.Contains(l.Text) && l.Text.Any(char.IsLetter))
                .Select(l => $"{l.GameObject.GetPath()} \"{l.Text}\"").ToArray();
            Assert.True(literal.Length == 0, $"{scene.Name} shows texts that are not looked up: {string.Join("; ", literal)}");
        }
    }

    [Fact]
    public void No_code_writes_a_literal_text_onto_a_label()
    {
        var offenders = SourceLines(LabelProjects)
            .Where(l => LiteralText().IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Number}: {l.Text.Trim()}").ToArray();
        Assert.True(offenders.Length == 0, "Texts written onto labels without a key:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void Every_text_handed_to_a_label_toast_or_error_by_name_is_a_key()
    {
        var offenders = SourceLines(KeyedProjects)
            .SelectMany(l => KeyArgument().Matches(l.Text).Select(m => (l.File, l.Number, Text: m.Groups[1].Value)))
            .Where(t => !LocaleText.IsKey(t.Text))
            .Select(t => $"{t.File}:{t.Number}: \"{t.Text}\"").ToArray();
        Assert.True(offenders.Length == 0, "Texts handed over where a key belongs:\n" + string.Join("\n", offenders));
    }

    // Keys bound in the built scenes and every key literal in the code of the client and the app.
    private static HashSet<string> KeysInUse()
    {
        var keys = BuiltScenes().SelectMany(Entries).Select(e => e.stringKey).Where(k => k.Length > 0).ToHashSet(StringComparer.Ordinal);
        foreach (var line in SourceLines(KeyedProjects))
        {
            foreach (System.Text.RegularExpressions.Match m in KeyLiteral().Matches(line.Text)) keys.Add(m.Groups[1].Value);
        }
        return keys;
    }

    private static IEnumerable<Scene> BuiltScenes() => LocaleScenes.BuildAll();

    private static IEnumerable<UItext> Entries(Scene scene) => LocaleScenes.Entries(scene);

    // The projects that name keys, and those that put texts on labels: the engine's widgets and its
    // ads service draw labels too, with words the app hands them.
    private static readonly string[] KeyedProjects = ["src/DiceTrail.Client", "src/DiceTrail.App"];
    private static readonly string[] LabelProjects = [.. KeyedProjects, "src/DiceTrail.Engine", "src/DiceTrail.Engine.Raylib"];

    // Lines of code (comments left out) of the given projects.
    private static IEnumerable<(string File, int Number, string Text)> SourceLines(params string[] projects)
    {
        foreach (var project in projects)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Repository, project), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    var trimmed = lines[i].TrimStart();
                    if (trimmed.StartsWith("//", StringComparison.Ordinal) || trimmed.StartsWith('*')) continue;
                    yield return (Path.GetRelativePath(Repository, file), i + 1, lines[i]);
                }
            }
        }
    }

    private static Dictionary<string, string> Table(string code)
    {
        var path = Path.Combine(Assets, "locale", $"Locale_{code}.json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    private static string[] Placeholders(string text) => PlaceholderPattern().Matches(text).Select(m => m.Value).Order().ToArray();

    private static bool NeedsWords(string text) =>
        PlaceholderPattern().Replace(text, "").Replace("DiceTrail", "").Any(char.IsLetter);

    private static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3';

    [GeneratedRegex(@"""((?:lobby|match|net|popup|common|ads|settings)(?:\.[a-z][A-Za-z0-9]*)+)""")]
    private static partial Regex KeyLiteral();

    // The first literal handed to LocaleText.SetKey, ToastMsg.SetMsg or the lobby's ShowToast.
    [GeneratedRegex(@"(?:SetKey\([^,""]+,\s*|SetMsg\(|ShowToast\()""([^""]*)""")]
    private static partial Regex KeyArgument();

    [GeneratedRegex(@"\{\d+(?::[^}]*)?\}")]
    private static partial Regex PlaceholderPattern();

    // "label.Text = "Leave"", "Text = $"{n} left"": a text with letters in it, set without a key.
    [GeneratedRegex(@"\.Text\s*=\s*\$?@?""[^""]*\p{L}")]
    private static partial Regex LiteralText();
}
