/*
 * Creates the lobby's advert objects while the title scene is built and stores references to them
 * in fields of the TitleScene it is given. Build attaches the AdtestApp component with its unit
 * ids, then adds the button, the gold effect and the popups under the UI root. Clicks go back to
 * methods of that same TitleScene, so the class itself holds nothing but its colours. The
 * TitleScene's popup list must exist before Build runs, because BuildPopups inserts into it.
 */
using System.Numerics;
using DiceTrail.Client.Ads;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using static DiceTrail.Client.Scenes.TitleSceneBuilder;

namespace DiceTrail.Client.Scenes;

/// <summary>
/// The lobby's gold mining: the ads controller <see cref="AdtestApp"/> (kept across scenes), the
/// ad button under the gold with its ticket count or countdown, the confirm and loading popups,
/// and the gold effect beside the balance.
/// </summary>
internal static class TitleSceneAdsBuilder
{
    private static readonly Color Mint = new(52, 170, 118);
    private static readonly Color Strip = new(18, 88, 62, 150);
    private static readonly Color Grey = new(226, 222, 236);

    public static void Build(Scene scene, GameObject root, TitleScene lobby, AdsSettings ads)
    {
        // The initialiser finishes before AddComponent receives the object, so the ids are in
        // place when the component is attached. No parent is passed, so this is a root object,
        // apart from the UI.
        scene.CreateObject("AdtestApp").AddComponent(new AdtestApp
        {
            m_Settings = ads,
            android_banner_id = ads.BannerUnitId,
            android_interstitial_id = ads.InterstitialUnitId,
        });
        BuildAdButton(scene, root, lobby);
        BuildGoldEffect(scene, root, lobby);
        BuildPopups(scene, root, lobby);
    }

    private static void BuildAdButton(Scene scene, GameObject root, TitleScene lobby)
    {
        var button = Panel<Button>(scene, root, "AdButton", new Vector2(1f, 0f), new Vector2(-196, 124), new Vector2(300, 60), Mint);
        button.CornerRadius = 30f;
        button.HoverColor = new Color(70, 190, 136);
        button.PressedColor = new Color(40, 146, 100);
        button.ClickSound = "click";
        button.OnClick = lobby.BTN_ShowAd;

        var icon = Panel<Sprite>(scene, button.GameObject, "Icon", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(44, 44), Color.White);
        icon.CornerRadius = 22f;
        Text(scene, icon.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), "ads.button.icon", 20, Mint, bold: true);

        // The strip must fit between icon and badge. Measured from the middle of the 300 wide
        // button, the icon ends at -96, the strip covers -92 to 84 and the badge starts at 96.
        var strip = Panel<Sprite>(scene, button.GameObject, "CoolTimeBG", new Vector2(0.5f, 0.5f), new Vector2(-4, 0), new Vector2(176, 40), Strip);
        strip.CornerRadius = 20f;
        lobby.m_goAdCoolTimeBG = strip.GameObject;
        lobby.m_goAdRewardText = Text(scene, strip.GameObject, "RewardText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 40), "ads.button.reward", 21, Color.White, bold: true).GameObject;
        // Shares the reward text's exact rectangle, so the two would overprint if both were
        // active. The reward text starts shown and this one hidden; code that shows one has to
        // hide the other.
        lobby.m_lbAdCoolTimeText = Text(scene, strip.GameObject, "CoolTime", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(176, 40), "00:10:00", 24, Color.White, bold: true);
        lobby.m_lbAdCoolTimeText.GameObject.SetActive(false);

        var badge = Panel<Sprite>(scene, button.GameObject, "TicketCountBG", new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(44, 44), Gold);
        badge.CornerRadius = 22f;
        lobby.m_goAdTicketCountBG = badge.GameObject;
        lobby.m_lbAdTicketCountText = Text(scene, badge.GameObject, "Count", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), "7", 24, new Color(120, 72, 10), bold: true);
    }

    private static void BuildGoldEffect(Scene scene, GameObject root, TitleScene lobby)
    {
        // Right alignment pins the end of the text 370 from the right screen edge (-460 + 180 /
        // 2), so a longer amount grows leftwards, away from that edge.
        var effect = Text(scene, root, "FX_GoldEffect", new Vector2(1f, 0f), new Vector2(-460, 52), new Vector2(180, 52), "", 38, Gold, bold: true, TextAlignment.Right);
        effect.GameObject.AddComponent(new FX_DelayDeactivate { m_nDelayTime = 2f });
        effect.GameObject.SetActive(false);
        lobby.m_eFXGoldEffect = effect.GameObject;
        lobby.m_lblGoldEffectAmount = effect;
    }

    private static void BuildPopups(Scene scene, GameObject root, TitleScene lobby)
    {
        var confirm = Dialog(scene, root, "PopupAdView", PopupDepth, "ads.confirm.title", "ads.confirm.message", out var panel);
        DialogButtons(scene, panel, PopupDepth, ("ads.confirm.watch", Orange, lobby.BTN_AdView_Yes), ("ads.confirm.later", Grey, lobby.BTN_AdView_NO));
        lobby.m_goAdViewPopup = confirm;

        // The panel variable now moves on to the loading dialog, so whatever belongs on the
        // confirm dialog's panel has to be added above this line.
        var loading = Dialog(scene, root, "PopupAdViewLoading", PopupDepth, "ads.loading.title", "ads.loading.message", out panel);
        var tiles = panel.AddComponent<LoadingTiles>();
        Color[] colors = [new(232, 78, 84), new(64, 132, 236), new(250, 196, 58), new(72, 192, 118)];
        // Four tiles sit centred on the panel: (i - 1.5) * 48 gives -72, -24, 24 and 72, with gaps
        // of 16 between the 32 wide tiles. Another colour needs a new 1.5, which is half of the
        // count minus one.
        for (int i = 0; i < colors.Length; i++)
        {
            var tile = Panel<Sprite>(scene, panel, $"Tile {i + 1}", new Vector2(0.5f, 0f), new Vector2((i - 1.5f) * 48, 196), new Vector2(32, 32), colors[i], PopupDepth + 1);
            tile.CornerRadius = 8f;
            tiles.m_Tiles.Add(tile);
        }
        // A load that fails leaves the popup up until a later video shows; the player may close it.
        DialogButtons(scene, panel, PopupDepth, ("ads.loading.close", Grey, () => lobby.CommonClosePopup(loading)));
        lobby.m_goAdViewLoadingPopup = loading;

        var guard = scene.CreateObject("AdViewingGuard", root);
        guard.SetActive(false);
        lobby.m_goAdViewingGuard = guard;

        // The guard comes first: while an advert shows, the back key is the advert's.
        lobby.m_goAllPopupList.Insert(0, new PopupObjectData(guard, false));
        // These two go behind whatever the list already holds: a list of A and B ends up as guard,
        // A, B, loading, confirm.
        lobby.m_goAllPopupList.Add(new PopupObjectData(loading, true));
        lobby.m_goAllPopupList.Add(new PopupObjectData(confirm, true));
    }
}
