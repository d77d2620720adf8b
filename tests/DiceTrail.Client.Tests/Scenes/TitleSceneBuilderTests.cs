/*
 * Verifies what the lobby builder leaves behind: controller fields, popup registry, state flow and
 * widget layout. Most tests start from Build, which makes a new scene and returns it with its
 * TitleScene, so they share no state; the flow test instead hands a bare TitleScene to BuildFlow.
 * Since no start hook has run, the values seen are those set during building. The drawing order
 * check tells popup widgets from lobby ones through the popup registry, whose contents another
 * test compares with a full list.
 */
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.StateMachines;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Tests.Scenes;

/// <summary>The lobby scene's content, built without loading it (no hooks run, no network).</summary>
public class TitleSceneBuilderTests
{
    /// <summary>
    /// The host and port are arbitrary but recognisable, so a test can tell that the settings
    /// passed to the builder reached the controller.
    /// </summary>
    private static (Scene Scene, TitleScene Lobby) Build()
    {
        var scene = new Scene(TitleSceneBuilder.LobbySceneName);
        new TitleSceneBuilder(new LobbySettings { Host = "lobby.example", Port = 3000 }).Build(scene);
        return (scene, scene.Find("UI Root/Manager")!.GetComponent<TitleScene>()!);
    }

    [Fact]
    public void The_controller_and_every_field_the_code_reads_are_set_by_the_scene()
    {
        var (scene, lobby) = Build();
        Assert.Same(scene.Find("UI Root/Manager")!.GetComponent<StateMachineComponent>(), lobby.m_StateMachine_Title);
        Assert.Equal(("lobby.example", 3000), (lobby.m_Settings.Host, lobby.m_Settings.Port));
        // Gathering the fields in one array lets Assert.All report each null with its index
        // instead of stopping at the first.
        object?[] fields =
        [
            lobby.m_logoImage, lobby.m_lblUserNickName, lobby.m_lblGoldAmount, lobby.m_lblRecord, lobby.m_lblStatus,
            lobby.m_lblConnectState, lobby.m_goNickNamePopup, lobby.m_goToastPopup, lobby.m_ThumbNailImg,
            lobby.m_goGameCheckPopup, lobby.m_goGameUpdatePopup, lobby.m_goPlayWaitPopup, lobby.m_goExitPopup,
            lobby.PopupNetworkReconnect, lobby.m_goSelectlbl,
            lobby.m_goStartPopup, lobby.m_goNoCharPopup, lobby.m_goNoGoldPopup, lobby.m_goSearchFailPopup, lobby.m_lblSearchFail,
            lobby.m_goRandomBoxBuyPopup, lobby.m_goBuyCompletePopup, lobby.m_eFXNewCharacterEffect, lobby.m_goMyInfoPopup,
            lobby.m_goTipPopup,
        ];
        Assert.All(fields, Assert.NotNull);

        var input = lobby.m_goNickNamePopup!.Find("nickname/Input")!.GetComponent<TextInput>()!;
        // Same compares references: the input must write to the label that is its own child, not
        // merely to some label.
        Assert.Same(lobby.m_goNickNamePopup.Find("nickname/Input/Label")!.GetComponent<Label>(), input.Label);
        Assert.Same(lobby, lobby.PopupNetworkReconnect!.GetComponent<RetryConnection>()!.m_scriptTileScene);
        Assert.NotNull(lobby.m_goToastPopup!.GetComponent<ToastMsg>()!.m_lblMsg);
    }

    [Fact]
    public void Every_popup_starts_hidden_and_is_in_the_registry_once()
    {
        var (_, lobby) = Build();
        // A popup added to the registry must be added here as well, or the comparison below fails.
        GameObject[] popups =
        [
            lobby.m_goNickNamePopup!, lobby.m_goToastPopup!, lobby.m_goGameCheckPopup!, lobby.m_goGameUpdatePopup!,
            lobby.m_goPlayWaitPopup!, lobby.m_goExitPopup!, lobby.PopupNetworkReconnect!, lobby.m_goStartPopup!,
            lobby.m_goNoCharPopup!, lobby.m_goNoGoldPopup!, lobby.m_goSearchFailPopup!, lobby.m_goNoResultPopup!, lobby.m_goRandomBoxBuyPopup!,
            lobby.m_goBuyCompletePopup!, lobby.m_goMyInfoPopup!, lobby.m_goTipPopup!, lobby.m_goAdViewPopup!, lobby.m_goAdViewLoadingPopup!,
            lobby.m_goAdViewingGuard!, lobby.Scene!.Find("UI Root/" + SettingsPopupBuilder.PopupName)!, lobby.Private.m_goPrivatePopup!, lobby.Private.m_goRematchPopup!, lobby.m_LiveMatches!.m_goPopup!,
        ];
        Assert.All(popups, p => Assert.False(p.ActiveSelf));
        // Names serve only as a sort key to make registry order irrelevant; the objects themselves
        // are compared. A popup registered twice, left out or not listed above makes the two
        // sequences differ.
        Assert.Equal(popups.OrderBy(p => p.Name), lobby.m_goAllPopupList.Select(e => e.sPopupPanel!).OrderBy(p => p.Name));
        // What must survive a reconnection carries no back-key flag.
        Assert.DoesNotContain(lobby.m_goAllPopupList, e => e.bCheckBackKeyControl && (e.sPopupPanel == lobby.m_goPlayWaitPopup || e.sPopupPanel == lobby.PopupNetworkReconnect));
        // While an advert shows, the back key is the advert's and reaches no popup.
        Assert.Equal(new PopupObjectData(lobby.m_goAdViewingGuard, false), lobby.m_goAllPopupList[0]);
    }

    [Fact]
    public void The_flow_runs_the_start_up_and_the_search_in_order_and_starts_over_on_GSTART()
    {
        var flow = TitleSceneBuilder.BuildFlow(new TitleScene());
        var rows = flow.Transitions.Select(t => (t.From, t.Event, t.To)).ToArray();
        // The transitions are compared as an ordered list, so adding, removing or moving one
        // fails. The last row has no source state, which is how GSTART is expected to lead back to
        // Auth.
        Assert.Equal(
            [
                ("Auth", "case0", "Init"), ("Init", "case0", "Login"), ("Login", "case0", "StartWait"),
                ("StartWait", "case0", "GameSearch"), ("GameSearch", "case0", "EnterRoom"), ("EnterRoom", "case0", "GameStart"),
                (null, "GSTART", "Auth"),
            ],
            rows);
    }

    [Fact]
    public void Every_widget_lies_on_the_screen_and_every_popup_is_drawn_over_the_lobby()
    {
        var (scene, lobby) = Build();
        var widgets = new List<Widget>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(widgets);
        // Without this, a scene that yielded no widgets would pass the loop below without checking
        // anything.
        Assert.NotEmpty(widgets);
        foreach (var widget in widgets)
        {
            var r = widget.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= UiScreen.Width && r.Y + r.Height <= UiScreen.Height,
                $"{widget.GameObject.GetPath()} at {r} leaves the screen");
        }
        // The highest lobby depth is the bar for every popup widget, and a tie fails: with a lobby
        // top of 40, a popup widget at 40 is rejected and one at 41 passes.
        int lobbyTop = widgets.Where(w => !IsBelowPopup(w, lobby)).Max(w => w.Depth);
        Assert.All(widgets.Where(w => IsBelowPopup(w, lobby)), w => Assert.True(w.Depth > lobbyTop, w.GameObject.GetPath()));
    }

    /// <summary>
    /// Walks from the widget's own object up to the root, so a widget placed directly on a popup's
    /// panel counts as part of it. A popup missing from the registry would be taken for lobby
    /// content and could raise the lobby's top depth.
    /// </summary>
    private static bool IsBelowPopup(Widget widget, TitleScene lobby)
    {
        for (var o = widget.GameObject; o is not null; o = o.Parent)
        {
            if (lobby.m_goAllPopupList.Any(e => e.sPopupPanel == o)) return true;
        }
        return false;
    }
}
