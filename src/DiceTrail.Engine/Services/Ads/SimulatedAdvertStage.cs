/*
 * Times advert loads and draws two things built hidden in OnCreated: an advert card and a banner
 * strip. Play stores a playback and resets the clock; OnUpdate then adds each frame's time until
 * the advert closes early or its countdown ends. After the end it waits for the close button or
 * the back key. Every way out goes through Finish, which reports Closed. A non-null _playback
 * means an advert is up, and _ended separates the countdown from the wait after it. The banner has
 * its own owner and state, apart from the card.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The simulated ads service's place in the scene: times its loads, and draws its adverts above
/// everything else: a full-window card clearly labelled "ADVERT" with a countdown, a progress bar,
/// a "Learn more" link and a close button that appears when the countdown ends (the back key
/// closes it then too); and a banner strip. Its words are the service's <see cref="AdvertTexts"/>.
/// </summary>
public sealed class SimulatedAdvertStage(AdvertTexts texts) : Component
{
    /// <summary>Draw depth of the advert, above every scene's popups and prompts.</summary>
    public const int AdvertDepth = 1000;

    private const float ProgressWidth = 600f;

    private static readonly Color Ink = new(34, 32, 48);
    private static readonly Color Muted = new(104, 100, 124);
    private static readonly Color Accent = new(255, 138, 48);
    private static readonly Color Badge = new(255, 206, 84);

    private SimulatedAdvertPlayback? _playback;
    private double _elapsed;
    private bool _ended;
    /// <summary>
    /// The second count now on the countdown label; -1 matches no count of a running advert, so the
    /// next ShowCountdown writes its text.
    /// </summary>
    private long _shownSeconds = -1;
    private object? _bannerOwner;
    private Sprite? _progressFill;
    private AdvertTexts _texts = texts;

    // The labels whose words never change while they show, each with the text it takes.
    private readonly List<(Label Label, Func<AdvertTexts, string> Text)> _fixedTexts = new();

    /// <summary>The full-window advert card (shown while an advert plays).</summary>
    public GameObject? Advert { get; private set; }

    /// <summary>The countdown line of the card.</summary>
    public Label? Countdown { get; private set; }

    /// <summary>The close button; shown once the countdown has ended.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The link that takes the viewer out of the app (the simulated one opens nothing).</summary>
    public Button? LearnMoreButton { get; private set; }

    /// <summary>The banner strip.</summary>
    public GameObject? Banner { get; private set; }

    /// <summary>True while an advert plays or waits to be closed.</summary>
    public bool IsShowing => _playback is not null;

    /// <summary>Shows the given words from now on, the countdown of an advert that is up included.</summary>
    internal void ShowTexts(AdvertTexts texts)
    {
        _texts = texts;
        foreach (var (label, text) in _fixedTexts) label.Text = text(texts);
        if (_playback is null) return;
        if (_ended) ShowEnd();
        else
        {
            // Without the reset ShowCountdown would see the same second and return, leaving the
            // old words up until the count next changes.
            _shownSeconds = -1;
            ShowCountdown();
        }
    }

    internal void RunLater(double seconds, Action action) => StartRoutine(After(seconds, action));

    internal void Play(SimulatedAdvertPlayback playback)
    {
        // Closing the first advert before the fields are overwritten lets its owner hear Closed.
        // This path does not call Ended, so a rewarded video cut off in its countdown pays
        // nothing.
        if (_playback is not null)
        {
            Log.Warning("A simulated advert was shown over another; the first one closes.");
            Finish();
        }
        _playback = playback;
        _elapsed = 0;
        _ended = false;
        _shownSeconds = -1;
        // The button may still be active from the previous advert's end, and this one must not be
        // closable before its own countdown is over.
        CloseButton!.GameObject.SetActive(false);
        ShowCountdown();
        Advert!.SetActive(true);
    }

    internal void ShowBanner(object owner, bool shown, BannerPosition position)
    {
        // Banner views share one strip, and the last to show owns it. If A shows and then B, a
        // later hide from A is ignored and B's banner stays up.
        if (!shown && !ReferenceEquals(_bannerOwner, owner)) return;
        _bannerOwner = shown ? owner : null;
        var strip = Banner!.GetComponent<Sprite>()!;
        strip.Anchor = position == BannerPosition.Top ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        strip.Pivot = strip.Anchor;
        Banner.SetActive(shown);
    }

    protected override void OnCreated()
    {
        Advert = BuildAdvert();
        Banner = BuildBanner();
    }

    protected override void OnUpdate()
    {
        if (_playback is null) return;
        // As on a phone, the back key closes an advert once it may be closed, and not before.
        if (_ended)
        {
            if (Input.BackPressed) Finish();
            return;
        }
        _elapsed += Time.DeltaTime;
        // Tested before the full length, so a long frame that passes both marks still closes
        // without a reward. A 5 s advert closes at 2.5 s.
        if (_playback.CloseEarly && _elapsed >= _playback.Seconds / 2)
        {
            Log.Info("The simulated advert closes early, before its reward.");
            Finish();
            return;
        }
        if (_elapsed >= _playback.Seconds)
        {
            // Set before Ended is called, so later frames take the branch above and Ended fires
            // once per advert.
            _ended = true;
            ShowEnd();
            SetProgress(1f);
            CloseButton!.GameObject.SetActive(true);
            _playback.Ended?.Invoke();
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        var playback = _playback!;
        // Rounds up, so a 5 s advert reads 5 until a full second has passed, then 4, and 1 during
        // its last second; OnUpdate switches to the end text before 0 could show.
        long seconds = (long)Math.Ceiling(playback.Seconds - _elapsed);
        SetProgress((float)(_elapsed / playback.Seconds));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        var count = seconds.ToString(CultureInfo.InvariantCulture);
        Countdown!.Text = string.Format(CultureInfo.InvariantCulture, playback.Rewarded ? _texts.RewardIn : _texts.CloseIn, count);
    }

    private void ShowEnd() => Countdown!.Text = _playback!.Rewarded ? _texts.RewardEarned : _texts.Thanks;

    /// <summary>
    /// The width follows the clamped share: 2.5 s of 5 s gives 0.5, so 300 of the 600 units.
    /// </summary>
    private void SetProgress(float progress)
    {
        var fill = _progressFill!;
        fill.Size = new Vector2(ProgressWidth * Math.Clamp(progress, 0f, 1f), fill.Size.Y);
    }

    private void Finish()
    {
        var playback = _playback;
        // Cleared before Closed is called, so a handler finds IsShowing false and can play another
        // advert without this one being closed twice.
        _playback = null;
        Advert!.SetActive(false);
        playback?.Closed?.Invoke();
    }

    private void LeaveApplication()
    {
        Log.Info("The simulated advert's link opens nothing: there is no advertiser behind it.");
        _playback?.LeftApplication?.Invoke();
    }

    private static IEnumerator After(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    private GameObject BuildAdvert()
    {
        var advert = Scene!.CreateObject("Advert", GameObject);
        // Covers the whole window and blocks the pointer, so clicks beside the card do not reach
        // what lies beneath.
        var dim = Add<Image>(advert, "Dim", new Vector2(0.5f, 0.5f), Vector2.Zero, UiScreen.Size, new Color(10, 10, 18, 238));
        dim.BlocksPointer = true;
        var card = Add<Sprite>(advert, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 470), new Color(246, 244, 250));
        card.CornerRadius = 28f;
        card.BlocksPointer = true;

        var badge = Add<Sprite>(card.GameObject, "Badge", new Vector2(0f, 0f), new Vector2(100, 50), new Vector2(136, 42), Badge);
        badge.CornerRadius = 21f;
        Fixed(Text(badge.GameObject, "Label", Vector2.Zero, new Vector2(136, 42), "", 24, Ink, bold: true), t => t.Badge);

        Fixed(Text(card.GameObject, "Title", new Vector2(0, -118), new Vector2(680, 52), "", 44, Ink, bold: true), t => t.Title);
        Fixed(Text(card.GameObject, "Message", new Vector2(0, -50), new Vector2(680, 70), "", 24, Muted), t => t.Message);
        // Not registered through Fixed, because its words depend on the time left; ShowTexts
        // refreshes it separately.
        Countdown = Text(card.GameObject, "Countdown", new Vector2(0, 40), new Vector2(680, 48), "", 38, Accent, bold: true);

        var track = Add<Sprite>(card.GameObject, "Progress", new Vector2(0.5f, 0.5f), new Vector2(0, 98), new Vector2(ProgressWidth, 14), new Color(222, 218, 232));
        track.CornerRadius = 7f;
        // Starts at zero width with its pivot on the left edge, so SetProgress only has to change
        // the width for the bar to grow rightwards.
        var fill = Add<Sprite>(track.GameObject, "Fill", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 14), Accent);
        fill.Pivot = new Vector2(0f, 0.5f);
        fill.CornerRadius = 7f;
        _progressFill = fill;

        LearnMoreButton = TextButton(card.GameObject, "LearnMore", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(220, 56), t => t.LearnMore, new Color(226, 222, 236), Ink, LeaveApplication);
        // Finish does not check _ended; keeping this button inactive until the countdown ends is
        // what stops a click from closing the advert sooner.
        CloseButton = TextButton(card.GameObject, "Close", new Vector2(1f, 0f), new Vector2(-96, 50), new Vector2(140, 48), t => t.Close, Ink, Color.White, Finish);
        advert.SetActive(false);
        return advert;
    }

    private GameObject BuildBanner()
    {
        var banner = Scene!.CreateObject("Banner", GameObject);
        var strip = banner.AddComponent<Sprite>();
        strip.Size = new Vector2(UiScreen.Size.X, 64);
        strip.Color = new Color(22, 24, 46, 240);
        strip.CornerRadius = 0f;
        // One below the card, so an advert covers the banner. Add gives its widgets AdvertDepth,
        // so each child below needs the lower depth set again.
        strip.Depth = AdvertDepth - 1;
        var tag = Add<Sprite>(banner, "Badge", new Vector2(0f, 0.5f), new Vector2(80, 0), new Vector2(120, 36), Badge);
        tag.Depth = AdvertDepth - 1;
        tag.CornerRadius = 18f;
        Fixed(Text(tag.GameObject, "Label", Vector2.Zero, new Vector2(120, 36), "", 20, Ink, bold: true), t => t.Badge).Depth = AdvertDepth - 1;
        Fixed(Text(banner, "Message", Vector2.Zero, new Vector2(800, 40), "", 22, Color.White), t => t.Banner).Depth = AdvertDepth - 1;
        banner.SetActive(false);
        return banner;
    }

    private Button TextButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Func<AdvertTexts, string> text, Color color, Color textColor, Action onClick)
    {
        var button = Add<Button>(parent, name, anchor, position, size, color);
        button.CornerRadius = 16f;
        // Channels are capped before the cast because a byte would wrap: 236 + 24 = 260 becomes
        // 255, not 4. Pressed channels shrink to 85 %, so 226 gives 192.
        button.HoverColor = new Color((byte)Math.Min(color.R + 24, 255), (byte)Math.Min(color.G + 24, 255), (byte)Math.Min(color.B + 24, 255));
        button.PressedColor = new Color((byte)(color.R * 0.85f), (byte)(color.G * 0.85f), (byte)(color.B * 0.85f));
        button.OnClick = onClick;
        Fixed(Text(button.GameObject, "Label", Vector2.Zero, size, "", 24, textColor, bold: true), text);
        return button;
    }

    /// <summary>
    /// Writes the current words and registers the label so that ShowTexts can rewrite it later; the
    /// label is returned so that callers can go on setting it up.
    /// </summary>
    private Label Fixed(Label label, Func<AdvertTexts, string> text)
    {
        label.Text = text(_texts);
        _fixedTexts.Add((label, text));
        return label;
    }

    private Label Text(GameObject parent, string name, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold = false)
    {
        var label = Add<Label>(parent, name, new Vector2(0.5f, 0.5f), position, size, color);
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Puts one widget on a new child object of the parent, at AdvertDepth. It needs Scene, so the
    /// component must already be in one.
    /// </summary>
    private T Add<T>(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
        where T : Widget, new()
    {
        var widget = Scene!.CreateObject(name, parent).AddComponent<T>();
        widget.Anchor = anchor;
        widget.Position = position;
        widget.Size = size;
        widget.Color = color;
        widget.Depth = AdvertDepth;
        return widget;
    }
}
