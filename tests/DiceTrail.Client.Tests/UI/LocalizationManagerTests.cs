/*
 * Covers the life of the LocalizationManager: choosing a language at start, loading its JSON
 * table, looking up and formatting texts, telling subscribers and saving the choice. Each
 * LocaleRig runs a host with its own settings and locale files, given as a map from language code
 * to file content. A saved language must be set before Load, because the manager reads it when its
 * scene starts. A failure at start falls back to the default language with log lines, while a
 * failed switch in a running manager throws and changes nothing.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Tests.UI;

public sealed class LocalizationManagerTests
{
    [Fact]
    public void A_first_run_loads_the_default_language_and_becomes_the_live_manager()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        Assert.Equal("EN", rig.Manager.currentLanguage);
        Assert.Same(rig.Manager, LocalizationManager.GetInstance());
        Assert.Equal("Hello", rig.LabelAt(0).Text);
        Assert.Empty(rig.Log.Unexpected);
    }

    [Fact]
    public void Two_hosts_each_read_their_own_texts_and_the_live_manager_is_the_current_hosts()
    {
        using var english = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        using var korean = new LocaleRig(LocaleRig.EnglishAndKorean()).WithSavedLanguage("KO").Load("lobby.hello");
        // The Korean rig was loaded last, so its manager is the live one, yet the English label
        // keeps its own host's text.
        Assert.Same(korean.Manager, LocalizationManager.Instance);
        Assert.Equal(("Hello", "안녕하세요"), (english.LabelAt(0).Text, korean.LabelAt(0).Text));

        // A scene being built (not loaded yet) reads the texts of the host building it.
        string? builtWith = null;
        // The callback runs while the English host builds the scene, so the language is captured
        // at that moment and checked afterwards.
        english.Host.LoadScene("Another", scene => builtWith = LocalizationManager.Of(scene)?.currentLanguage);

        Assert.Equal("EN", builtWith);
        // Loading a scene on the English host has made it the current one again, so the live
        // manager moves back from the Korean host.
        Assert.Equal("EN", LocalizationManager.Instance?.currentLanguage);
    }

    [Fact]
    public void A_saved_language_is_loaded_at_start_and_the_one_in_use_is_saved_when_the_app_quits()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).WithSavedLanguage("KO").Load("lobby.hello");
        Assert.Equal("KO", rig.Manager.currentLanguage);
        Assert.Equal("안녕하세요", rig.LabelAt(0).Text);

        // The saved value is still KO here, so finding EN after Quit shows that quitting writes
        // the language in use and not the one read at start.
        rig.Manager.setLocalization("EN");
        rig.Host.Quit();
        Assert.Equal("EN", rig.Host.Services.Settings.GetString(LocalizationManager.LastLanguageKey));
    }

    /// <summary>
    /// The second rig gets no files of its own but the first one's data and assets directories, so
    /// it finds both the saved choice and the same tables. The first host has not quit at that
    /// point, so ChooseLanguage itself must have written the setting.
    /// </summary>
    [Fact]
    public void A_language_the_player_chooses_is_kept_for_the_next_run()
    {
        using var first = new LocaleRig(LocaleRig.EnglishAndKorean()).Load("lobby.hello");
        first.Manager.ChooseLanguage("KO");

        // The next run reads the settings file anew, even when this run never quits cleanly.
        using var next = new LocaleRig(new Dictionary<string, string>(), first.DataDirectory, first.AssetsDirectory).Load("lobby.hello");
        Assert.Equal("KO", next.Manager.currentLanguage);
        Assert.Equal("안녕하세요", next.LabelAt(0).Text);
    }

    /// <summary>
    /// The rows cover codes without a file, text that is not JSON (cut short or empty), and valid
    /// JSON whose root is an array or a string where an object is needed. Each expected line is
    /// only the start of the message, so details may follow it.
    /// </summary>
    public static TheoryData<string, string?, string> BadSavedLanguages => new()
    {
        // saved code, the Korean file's content (null: no file), the line that says why
        { "FR", null, "Localization Error!: FR does not have a .txt resource!" },
        { "KO", """{ "lobby.hello": "안녕하세요", """, "Localization Error!: LocalizationString/Locale_KO is not valid JSON" },
        { "KO", "", "Localization Error!: LocalizationString/Locale_KO is not valid JSON" },
        { "KO", """[ "안녕하세요" ]""", "Localization Error!: LocalizationString/Locale_KO holds a JSON Array, not an object of texts" },
        { "KO", "\"안녕하세요\"", "Localization Error!: LocalizationString/Locale_KO holds a JSON String, not an object of texts" },
        { "../EN", null, "Localization Error!: ../EN does not have a .txt resource!" },
        { "", null, "Localization Error!:  does not have a .txt resource!" },
    };

    [Theory]
    [MemberData(nameof(BadSavedLanguages))]
    public void A_saved_language_that_cannot_be_loaded_falls_back_to_the_default_with_two_lines(string saved, string? koreanFile, string why)
    {
        // Only English is always present. A null Korean file leaves KO out of the map altogether,
        // which differs from the row with an empty file.
        var files = new Dictionary<string, string> { ["EN"] = LocaleRig.EnglishAndKorean()["EN"] };
        if (koreanFile is not null) files["KO"] = koreanFile;
        using var rig = new LocaleRig(files).WithSavedLanguage(saved);
        rig.Log.Expect(LogLevel.Warning, "Localization Error!").Expect(LogLevel.Warning, "Trying Default Language: EN")
            .Expect(LogLevel.Error, "Resource not found");
        rig.Load("lobby.hello");

        Assert.Equal("EN", rig.Manager.currentLanguage);
        Assert.Equal("Hello", rig.LabelAt(0).Text);
        var warnings = rig.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        // One line gives the reason and one names the fallback. A third warning would mean that
        // the default table or the label's key had failed too.
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith(why, warnings[0]);
        Assert.Equal("Trying Default Language: EN", warnings[1]);
    }

    [Fact]
    public void A_failed_load_keeps_the_table_and_language_in_use()
    {
        using var rig = new LocaleRig(new() { ["EN"] = LocaleRig.EnglishAndKorean()["EN"], ["KO"] = "{ broken" }).Load("lobby.hello");
        rig.Log.Expect(LogLevel.Error, "Resource not found");

        // At start a bad language is replaced by the default, but here the caller gets the
        // exception. KO fails on its content and JA on its missing file, so both ways of failing
        // are tried against the same running manager.
        var broken = Assert.Throws<LocalizationException>(() => rig.Manager.setLocalization("KO"));
        Assert.Contains("is not valid JSON", broken.Message);
        var missing = Assert.Throws<LocalizationException>(() => rig.Manager.setLocalization("JA"));
        Assert.Equal("Localization Error!: JA does not have a .txt resource!", missing.Message);

        // Language, table and label are checked one by one, since a load that replaced any of them
        // before it had succeeded would leave them out of step.
        Assert.Equal("EN", rig.Manager.currentLanguage);
        Assert.Equal("Hello", rig.Manager.getText("lobby.hello"));
        Assert.Equal("Hello", rig.LabelAt(0).Text);
    }

    /// <summary>
    /// The default has no further language to fall back to, so both a missing and a cut-off English
    /// file must end in an error line and an empty manager.
    /// </summary>
    public static TheoryData<string?, string> BrokenDefaults => new()
    {
        // the English file's content (null: no file), the error line
        { null, "Localization Error!: EN does not have a .txt resource! No texts can be looked up." },
        { """{ "lobby.hello": "Hello" """, "Localization Error!: LocalizationString/Locale_EN is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenDefaults))]
    public void Without_a_default_table_every_lookup_answers_none_and_labels_keep_their_text(string? englishFile, string error)
    {
        using var rig = new LocaleRig(englishFile is null ? new() : new() { ["EN"] = englishFile });
        rig.Log.Expect(LogLevel.Error, "Resource not found").Expect(LogLevel.Error, "Localization Error!")
            .Expect(LogLevel.Warning, "lobby.hello does not have an associated string!");
        rig.Load("lobby.hello");

        var line = Assert.Single(rig.Log.Find(LogLevel.Error, "Localization Error!")).Message;
        Assert.StartsWith(error, line);
        Assert.EndsWith("No texts can be looked up.", line);

        // An empty language code is the state of a manager that has loaded no table.
        Assert.Equal("", rig.Manager.currentLanguage);
        Assert.Null(rig.Manager.getText("lobby.hello"));
        // The label was built with its key as its text, and a lookup that answers null leaves that
        // in place.
        Assert.Equal("lobby.hello", rig.LabelAt(0).Text);
    }

    [Fact]
    public void A_member_that_is_not_a_text_is_left_out_and_the_rest_of_the_file_is_used()
    {
        // A number and an array stand beside one proper text. Each of the two is left out with its
        // own warning, and lobby.count then counts as a missing key, so the second label keeps the
        // key it was built with.
        using var rig = new LocaleRig(new() { ["EN"] = """{ "lobby.hello": "Hello", "lobby.count": 3, "lobby.list": ["a"] }""" });
        rig.Log.Expect(LogLevel.Warning, "is left out").Expect(LogLevel.Warning, "does not have an associated string!");
        rig.Load("lobby.hello", "lobby.count");

        Assert.Equal("Hello", rig.LabelAt(0).Text);
        Assert.Equal("lobby.count", rig.LabelAt(1).Text);
        Assert.Equal(2, rig.Log.Find(LogLevel.Warning, "is left out").Count);
    }

    [Fact]
    public void A_missing_key_is_logged_at_each_lookup_and_answers_none()
    {
        // The scene has no labels, so the two warnings counted below can come only from the two
        // direct lookups. The second is logged like the first, with no memory of keys already
        // reported.
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load();
        rig.Log.Expect(LogLevel.Warning, "does not have an associated string!");
        Assert.Null(rig.Manager.getText("lobby.nothing"));
        Assert.Null(rig.Manager.getText("lobby.nothing"));
        Assert.Equal(2, rig.Log.Find(LogLevel.Warning, "Localization Error!: lobby.nothing does not have an associated string!").Count);
    }

    /// <summary>
    /// 1234567 must get its group separators in both languages, while -500 and 0 are too short for
    /// any. The sign stays in front of the digits, and zero is written out, not left blank.
    /// </summary>
    [Theory]
    [InlineData("EN", "lobby.gold", 1234567, "1,234,567 gold")]
    [InlineData("KO", "lobby.gold", 1234567, "1,234,567골드")]
    [InlineData("EN", "lobby.gold", -500, "-500 gold")]
    [InlineData("KO", "lobby.gold", 0, "0골드")]
    public void Numbers_are_written_the_way_of_the_language(string language, string key, int value, string text)
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).WithSavedLanguage(language).Load();
        Assert.Equal(text, rig.Manager.Format(key, [value]));
    }

    [Fact]
    public void A_text_whose_placeholders_do_not_fit_its_values_is_logged_and_shown_as_it_stands()
    {
        // Two values fill only {0} and {1}, so {2} asks for a third that is not there. String
        // formatting throws on that, and Format must answer with the raw text instead.
        using var rig = new LocaleRig(new() { ["EN"] = """{ "lobby.record": "{0} W {2} L" }""" }).Load();
        rig.Log.Expect(LogLevel.Warning, "does not fit its 2 values");
        Assert.Equal("{0} W {2} L", rig.Manager.Format("lobby.record", [1, 2]));
    }

    [Fact]
    public void Subscribers_are_called_in_order_after_each_load_and_can_leave()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load();
        var calls = new List<string>();
        // The handlers are kept in variables so that the same delegate can be removed again below.
        // One reads the language and the other the table, which shows that both are already new
        // when the event is raised.
        LanguageChangedEventHandler first = () => calls.Add("first " + rig.Manager.currentLanguage);
        LanguageChangedEventHandler second = () => calls.Add("second " + rig.Manager.getText("lobby.hello"));
        rig.Manager.languageChanged += first;
        rig.Manager.languageChanged += second;

        rig.Manager.setLocalization("KO");
        rig.Manager.languageChanged -= first;
        rig.Manager.setLocalization("EN");
        // The switch to KO calls both handlers in the order they were added. The switch to EN
        // calls only the second, which makes three entries.
        Assert.Equal(["first KO", "second 안녕하세요", "second Hello"], calls);
    }

    [Fact]
    public void A_manager_made_by_a_later_scene_removes_itself_and_the_first_one_lives_on()
    {
        using var rig = new LocaleRig(LocaleRig.EnglishAndKorean()).Load();
        var first = rig.Manager;
        // Korean differs from the default, so a second manager that took over and loaded afresh
        // would show up as "Hello" on the label.
        first.setLocalization("KO");

        rig.Load("lobby.hello");
        // The step gives the later manager time to remove itself before the root objects are
        // searched.
        rig.Host.Step();
        Assert.Same(first, rig.Manager);
        Assert.Equal("안녕하세요", rig.LabelAt(0).Text);
        var managers = rig.Scene!.RootObjects.Where(o => o.GetComponent<LocalizationManager>() is not null).ToArray();
        // The first manager's object has moved along into the new scene's root objects, and it
        // must be the only one there with a manager.
        Assert.Equal([first.GameObject], managers);
        Assert.True(first.GameObject.KeepsAcrossScenes);
    }
}
