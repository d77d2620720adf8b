/*
 * Opens the settings popup and the leave question in a scripted match, clicks the Korean button
 * and checks the texts of labels that are already open. Objects are found by scene path, so
 * renaming a popup or HUD object breaks the lookup rather than the translation. The last check
 * reads the stored setting, which shows the choice outlives the popup.
 */
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The language chosen in a match's settings popup, and the match's open labels following it.</summary>
public sealed class MatchLanguageTests
{
    [Fact]
    public void The_settings_popup_switches_every_open_label_of_the_match_at_once_and_keeps_the_choice()
    {
        using var rig = new ScriptedMatchRig();
        var scene = rig.Host.ActiveScene!;
        Label Label(string path) => scene.Find(path)!.GetComponent<Label>()!;
        Button Button(string path) => scene.Find(path)!.GetComponent<Button>()!;
        Button("hud/" + SettingsPopupBuilder.ButtonName).Click();
        scene.Find("hud/popup/exit")!.SetActive(true);
        rig.Host.Step();
        Assert.Equal("Settings", Label($"hud/{SettingsPopupBuilder.PopupName}/Panel/Title").Text);
        Assert.Equal("Leave the match?", Label("hud/popup/exit/Panel/Question").Text);

        // No frame is stepped after this click, so the new texts must be set by the click itself.
        Button($"hud/{SettingsPopupBuilder.PopupName}/Panel/Language/KO").Click();

        Assert.Equal("설정", Label($"hud/{SettingsPopupBuilder.PopupName}/Panel/Title").Text);
        Assert.Equal("언어", Label($"hud/{SettingsPopupBuilder.PopupName}/Panel/LanguageTitle").Text);
        Assert.Equal("대전에서 나갈까요?", Label("hud/popup/exit/Panel/Question").Text);
        Assert.Equal("나가기", Label("hud/Leave/Label").Text);
        Assert.Equal("시작", Label("hud/HostStart/Label").Text);
        Assert.Contains(rig.Match.m_scriptPlayerHud, hud => hud.m_NickName?.Text == "me");
        Assert.Equal("KO", rig.Host.Services.Settings.GetString(LocalizationManager.LastLanguageKey));
    }
}
