/*
 * Drives the language buttons in a headless scene built by the Rig helper and reads the outcome
 * from button colours, label texts and stored settings. Each test clicks a button or calls the
 * manager directly, then checks that the mark agrees with the language in use. Buttons are
 * addressed by index, so index 0 must be EN and index 1 KO, following SupportedLanguage.All.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.UI;

public sealed class LanguageChoiceTests
{
    private static readonly Color Marked = new(255, 138, 48);
    private static readonly Color Plain = new(226, 222, 236);
    private static readonly Color Hover = new(238, 234, 246);

    [Fact]
    public void A_tap_switches_every_label_at_once_marks_the_language_and_keeps_it_for_the_next_start()
    {
        using var rig = Rig(LocaleRig.EnglishAndKorean());
        var choice = Choice(rig);
        Assert.Equal([Marked, Plain], choice.m_Buttons.Select(b => b.Color));

        choice.m_Buttons[1].Click();
        Assert.Equal("안녕하세요", rig.LabelAt(0).Text);
        Assert.Equal([Plain, Marked], choice.m_Buttons.Select(b => b.Color));
        // The marked button hovers in the selected colour too, so pointing at it does not hide the
        // mark.
        Assert.Equal([Hover, Marked], choice.m_Buttons.Select(b => b.HoverColor));

        // An empty file dictionary writes no tables, so this rig reads the ones the first rig
        // wrote. The first rig owns both directories and is disposed last.
        using var next = new LocaleRig(new Dictionary<string, string>(), rig.DataDirectory, rig.AssetsDirectory).Load("lobby.hello");
        Assert.Equal("KO", next.Manager.currentLanguage);
    }

    [Fact]
    public void A_language_whose_table_is_broken_leaves_the_one_in_use_and_its_mark()
    {
        // The KO table breaks off after its colon and cannot be parsed.
        using var rig = Rig(new() { ["EN"] = LocaleRig.EnglishAndKorean()["EN"], ["KO"] = "{ \"lobby.hello\": " });
        rig.Log.Expect(LogLevel.Warning, "The language stays EN.");
        var choice = Choice(rig);

        choice.m_Buttons[1].Click();
        Assert.Equal("Hello", rig.LabelAt(0).Text);
        Assert.Equal([Marked, Plain], choice.m_Buttons.Select(b => b.Color));
        Assert.False(rig.Host.Services.Settings.HasKey(LocalizationManager.LastLanguageKey));
    }

    [Fact]
    public void A_language_loaded_elsewhere_moves_the_mark()
    {
        using var rig = Rig(LocaleRig.EnglishAndKorean());
        var choice = Choice(rig);
        // No button is clicked, so the mark has to follow the manager.
        rig.Manager.setLocalization("KO");
        Assert.Equal([Plain, Marked], choice.m_Buttons.Select(b => b.Color));
    }

    private static LocaleRig Rig(Dictionary<string, string> files) => new LocaleRig(files).Load(scene =>
    {
        var root = scene.Find("UI Root")!;
        var holder = scene.CreateObject("Language", root);
        var choice = holder.AddComponent(new LanguageChoice { m_SelectedColor = Marked, m_NormalColor = Plain, m_HoverColor = Hover });
        foreach (var language in SupportedLanguage.All)
        {
            var button = scene.CreateObject(language.Code, holder).AddComponent<Button>();
            button.OnClick = () => choice.BTN_ChooseLanguage(language.Code);
            choice.m_Buttons.Add(button);
        }
    }, "lobby.hello");

    private static LanguageChoice Choice(LocaleRig rig) => rig.Scene!.Find("UI Root/Language")!.GetComponent<LanguageChoice>()!;
}
