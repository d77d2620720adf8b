/*
 * Checks label widths without opening a window, by measuring shipped locale texts with FontWidths
 * and comparing them with each label's size. Texts come from three sources: the keys bound when a
 * scene is built, hand-written rows for keys set at run time, and the simulated advert's labels.
 * All of them end in Overflows, which yields one message per line that is too wide, and a test
 * fails with the whole list. A label that starts taking a new key at run time needs that key in
 * its row here, unless a prefix already covers it.
 */
using System.Text.Json;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Replay;
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Services.Ads;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

/// <summary>
/// Every text a scene builds with a key, in every shipped language, fits the width of its label
/// line by line, measured with the shipped font the way the window draws it. Korean and English
/// texts differ in width; this is where a layout that holds only one of them shows.
/// </summary>
public sealed class LocaleLayoutTests
{
    /// <summary>
    /// Static initializers run in textual order, so this must stay above the two fonts, whose paths
    /// are built from it.
    /// </summary>
    private static readonly string Assets = AssetLocator.Find() ?? throw new InvalidOperationException("The shipped assets are not found.");
    private static readonly FontWidths Regular = new(Path.Combine(Assets, "fonts", "NanumGothic.ttf"));
    private static readonly FontWidths Bold = new(Path.Combine(Assets, "fonts", "NanumGothicBold.ttf"));

    public static TheoryData<string, string> ScenesAndLanguages()
    {
        var rows = new TheoryData<string, string>();
        foreach (var scene in LocaleScenes.Names)
        {
            foreach (var language in SupportedLanguage.All) rows.Add(scene, language.Code);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void Every_keyed_text_fits_its_label(string sceneName, string code)
    {
        var table = Table(code);
        var culture = SupportedLanguage.CultureOf(code);
        var overflowing = new List<string>();
        foreach (var entry in LocaleScenes.Entries(LocaleScenes.Build(sceneName)))
        {
            // Entries without a label or without a text in the table are passed over;
            // LocaleKeyCoverageTests is where a missing key fails.
            if (entry.target_Label is not { } label || !table.TryGetValue(entry.stringKey, out var text)) continue;
            // A text without arguments is measured raw, because string.Format would throw on a
            // placeholder that has no value.
            overflowing.AddRange(Overflows(label, entry.stringKey, entry.arguments.Length == 0 ? text : string.Format(culture, text, entry.arguments)));
        }
        Assert.True(overflowing.Count == 0, $"Texts wider than their labels in {code}:\n" + string.Join("\n", overflowing));
    }

    public static TheoryData<string> Languages => new(SupportedLanguage.All.Select(l => l.Code));

    // Labels whose key the lobby sets while it runs, each with every key it may be given and the
    // widest values it may show.
    private static IEnumerable<(Label? Label, string[] Keys, object[] Values)> LobbyTextsAtRunTime(Scene scene, Dictionary<string, string> table)
    {
        var lobby = scene.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        // Keys are picked from the loaded table by prefix, so a text added under a listed prefix
        // is measured without a change here. A full key works as a prefix too, and also takes in
        // longer keys that begin with it.
        string[] Keys(params string[] prefixes) => table.Keys.Where(k => prefixes.Any(p => k.StartsWith(p, StringComparison.Ordinal))).ToArray();
        var carousel = new List<CarouselView>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(carousel);
        // int.MinValue is the longest int when written out: a minus sign and ten digits.
        yield return (lobby.m_lblConnectState, Keys("lobby.connect."), [int.MinValue]);
        yield return (lobby.m_lblStatus, Keys("lobby.join."), []);
        yield return (lobby.m_lbAdTicketCountText, ["common.number"], [7]);
        // If any step of this chain is null the row carries a null label, which AssertFit reports
        // as a failure.
        yield return (lobby.m_goToastPopup?.GetComponent<ToastMsg>()?.m_lblMsg, [.. Keys("lobby.toast.", "ads.toast."), "net.reconnect.done"], []);
        // The title shares the prefix but is not a text of this label, so it is filtered out; the
        // search failure row does the same.
        yield return (lobby.m_lblNoResult, Keys("lobby.noResult.").Where(k => k != "lobby.noResult.title").ToArray(), [100_000]);
        yield return (lobby.m_lblSearchFail, Keys("lobby.searchFailed.").Where(k => k != "lobby.searchFailed.title").ToArray(), []);
        yield return (lobby.m_lblNickNameRule, Keys("lobby.nickname.rule", "lobby.nickname.empty", "lobby.nickname.tooLong", "lobby.nickname.taken", "lobby.nickname.refused", "lobby.nickname.checking"), [12]);
        yield return (lobby.m_lblRecord, ["lobby.player.record"], [99_999, 99_999]);
        yield return (lobby.m_lblUserNickName, [TitleScene.GuestNameKey], []);
        yield return (lobby.m_lblGoldAmount, ["common.number"], [99_999_999]);
        yield return (lobby.m_lblRandomBoxButton, ["lobby.box.button", "lobby.box.buttonPriced"], [999_999]);
        yield return (lobby.m_lblRandomBoxMessage, ["lobby.box.message", "lobby.box.messagePriced"], [99_999_999]);
        yield return (lobby.m_goSelectlbl, Keys("lobby.mode.").Where(k => k != "lobby.mode.caption").ToArray(), []);
        foreach (var view in carousel)
        {
            // The owned and locked texts belong to the state label in the next row, so the name
            // label is not measured against them.
            yield return (view.m_lblName, Keys("lobby.character.").Where(k => k is not ("lobby.character.owned" or "lobby.character.locked")).ToArray(), []);
            yield return (view.m_lblState, ["lobby.character.owned", "lobby.character.locked"], []);
        }
        foreach (var row in SettingsTextsAtRunTime(scene)) yield return row;
    }

    // The settings popup's values, the same in the lobby and in a match.
    private static IEnumerable<(Label? Label, string[] Keys, object[] Values)> SettingsTextsAtRunTime(Scene scene)
    {
        // Single throws when the scene holds no such component or more than one, so a changed
        // scene cannot quietly drop these rows.
        var options = Find<PlayerOptions>(scene).Single();
        yield return (options.m_lblSoundVolume, ["settings.percent"], [100]);
        yield return (options.m_lblMusicVolume, ["settings.percent", "settings.off"], [100]);
        yield return (options.m_lblFullScreen, ["settings.on", "settings.off"], []);
    }

    // Labels whose key a match (and the replay bar) sets while it runs, with the widest values.
    private static IEnumerable<(Label? Label, string[] Keys, object[] Values)> MatchTextsAtRunTime(Scene scene)
    {
        var director = Find<ReplayDirector>(scene).Single();
        yield return (director.m_lblTag, ["match.replay.tag", "match.replay.paused"], []);
        yield return (director.m_lblPause, ["match.replay.pause", "match.replay.play"], []);
        yield return (Find<TurnClock>(scene).Single().m_lblClock, ["match.timer.roll", "match.timer.choose"], [30]);
        yield return (Find<LogError2>(scene).Single().lblError, [DiceTrail.Client.Match.GameRuleManager.PieceNotHomeKey], []);
        // Each verdict line may show either outcome, so both texts are measured on every one of
        // them.
        foreach (var line in Find<DiceTrail.Client.Match.GameRuleManager>(scene).Single().m_lblDiceVerdicts)
            yield return (line, [DiceTrail.Client.Match.GameRuleManager.DiceVerifiedKey, DiceTrail.Client.Match.GameRuleManager.DiceMismatchKey], []);
        foreach (var row in SettingsTextsAtRunTime(scene)) yield return row;
    }

    private static List<T> Find<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        // One list is passed for every root, so the matches from all of them accumulate in it.
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(found);
        return found;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_the_lobby_sets_while_it_runs_fits_its_label(string code)
    {
        var table = Table(code);
        AssertFit(code, table, LobbyTextsAtRunTime(LocaleScenes.Build(LocaleScenes.Lobby), table));
    }

    /// <summary>
    /// The replay scene is built because the rows need both the match components and the replay
    /// director in one scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_a_match_and_its_replay_bar_set_while_they_run_fits_its_label(string code) =>
        AssertFit(code, Table(code), MatchTextsAtRunTime(LocaleScenes.Build(LocaleScenes.Replay)));

    // Every row's label exists and holds each of its keys' texts, filled with the row's values.
    private static void AssertFit(string code, Dictionary<string, string> table, IEnumerable<(Label? Label, string[] Keys, object[] Values)> texts)
    {
        var culture = SupportedLanguage.CultureOf(code);
        var overflowing = new List<string>();
        // The rows come from a lazy iterator; the array keeps the scene from being searched again
        // for the second pass.
        var rows = texts.ToArray();
        Assert.All(rows, r => Assert.NotNull(r.Label));
        foreach (var (label, keys, values) in rows)
        {
            // A prefix that no longer matches anything gives an empty array, which would otherwise
            // pass with nothing measured.
            Assert.NotEmpty(keys);
            // One values array serves all keys of a row, since string.Format ignores surplus
            // values. A key absent from the table throws here.
            foreach (var key in keys) overflowing.AddRange(Overflows(label!, key, string.Format(culture, table[key], values)));
        }
        Assert.True(overflowing.Count == 0, $"Texts wider than their labels in {code}:\n" + string.Join("\n", overflowing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_advert_card_and_banner_hold_their_words(string code)
    {
        var table = Table(code);
        var texts = new AdvertTexts(table["ads.advert.badge"], table["ads.advert.title"], table["ads.advert.message"],
            table["ads.advert.rewardIn"], table["ads.advert.closeIn"], table["ads.advert.rewardEarned"], table["ads.advert.thanks"],
            table["ads.advert.learnMore"], table["ads.advert.close"], table["ads.banner.message"]);
        // The stage builds its card when it is created, which only a loaded scene does; this one
        // has no localization manager.
        using var rig = new LocaleRig(new Dictionary<string, string>());
        var scene = rig.Host.LoadScene("Advert", _ => { });
        var stage = scene.CreateObject(SimulatedAdsService.StageName).AddComponent(new SimulatedAdvertStage(texts));
        var labels = new List<Label>();
        stage.GameObject.GetComponentsInChildren(labels);
        // The countdown label is left out because its text changes; its four possible texts are
        // measured separately below with 60 filled in.
        var overflowing = labels.Where(l => l != stage.Countdown).SelectMany(l => Overflows(l, l.GameObject.GetPath(), l.Text)).ToList();
        foreach (var countdown in new[] { texts.RewardIn, texts.CloseIn, texts.RewardEarned, texts.Thanks })
            overflowing.AddRange(Overflows(stage.Countdown!, "countdown", string.Format(SupportedLanguage.CultureOf(code), countdown, 60)));
        // Shows that the card's labels were really collected, as an empty list would have no
        // overflows either.
        Assert.Contains(labels, l => l.Text == texts.Title);
        Assert.True(overflowing.Count == 0, $"Texts wider than their labels in {code}:\n" + string.Join("\n", overflowing));
    }

    // A button's text keeps this much of its face clear on each side, so that it never touches the edge.
    private const float ButtonTextMargin = 6f;

    /// <summary>
    /// Only a label directly under a button loses the margin on both sides: one 200 wide has 188
    /// left for its text. A label deeper inside a button keeps its full width.
    /// </summary>
    private static IEnumerable<string> Overflows(Label label, string key, string shown)
    {
        var font = label.Bold ? Bold : Regular;
        float room = label.GameObject.Parent?.GetComponent<Button>() is null ? label.Size.X : label.Size.X - 2 * ButtonTextMargin;
        // Lines are split only at explicit breaks and measured one by one, so a text that would
        // need wrapping counts as too wide.
        foreach (var line in shown.Split('\n'))
        {
            // Measure works at an atlas size and scales back: at font size 18 it sums whole-pixel
            // advances at 20, so a sum of 100 becomes 90.
            float width = font.Measure(line, label.FontSize);
            if (width > room) yield return $"{label.GameObject.GetPath()} {key} \"{line}\": {width:0} > {room:0}";
        }
    }

    private static Dictionary<string, string> Table(string code) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Assets, "locale", $"Locale_{code}.json")))!;

}
