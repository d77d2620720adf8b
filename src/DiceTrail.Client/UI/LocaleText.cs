using System.Text.RegularExpressions;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// Fills labels with the texts of the current language: each entry of <see cref="listText"/> pairs
/// a label with a key. It fills them when it starts and, with <see cref="autoUpdate"/>, again
/// every time the language changes, so open labels switch at once. Scene builders write a key
/// where a label's text belongs and <see cref="BindKeys"/> turns those labels into entries; code
/// that changes a text while the scene runs names the new key through <see cref="SetKey"/>.
/// </summary>
public sealed partial class LocaleText : Component
{
    /// <summary>Follow language changes (scene data).</summary>
    public bool autoUpdate = true;

    /// <summary>The manager the texts come from; the live one once this has started.</summary>
    public LocalizationManager? localeManager;

    /// <summary>The labels and their keys (scene data; <see cref="SetKey"/> adds to it).</summary>
    public List<UItext> listText = new();

    private bool _subscribed;

    /// <summary>
    /// True for a text that has the form of a key: an area of the app ("lobby", "match", "net",
    /// "popup", "common", "ads", "settings") and one or more dotted names, such as "lobby.exit.title".
    /// </summary>
    public static bool IsKey(string text) => KeyPattern().IsMatch(text);

    /// <summary>
    /// Adds an entry to <paramref name="into"/> for every label below <paramref name="root"/> (itself
    /// included) whose text is a key. Run by scene builders once the labels exist.
    /// </summary>
    public static void BindKeys(GameObject root, LocaleText into)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if (!IsKey(label.Text) || into.listText.Any(e => e.target_Label == label)) continue;
            into.listText.Add(new UItext { target_Label = label, stringKey = label.Text });
        }
    }

    /// <summary>
    /// Gives a label a new key (and values), shows its text now and keeps it in the nearest
    /// <see cref="LocaleText"/> above the label, so that it follows language changes. Without one
    /// the text is shown once.
    /// </summary>
    public static void SetKey(Label label, string key, params object[] arguments)
    {
        var owner = FindOwner(label.GameObject);
        if (owner is null)
        {
            var text = LocalizationManager.Of(label.Scene)?.Format(key, arguments);
            if (text is not null) label.Text = text;
            return;
        }
        var entry = owner.listText.FirstOrDefault(e => e.target_Label == label);
        if (entry is null) owner.listText.Add(entry = new UItext { target_Label = label });
        entry.stringKey = key;
        entry.arguments = arguments;
        owner.Fill(entry);
    }

    /// <summary>
    /// Shows a text that is never looked up (a nickname from the server) and drops the label's
    /// key, so that a language change leaves the text alone.
    /// </summary>
    public static void SetPlain(Label label, string text)
    {
        FindOwner(label.GameObject)?.listText.RemoveAll(e => e.target_Label == label);
        label.Text = text;
    }

    /// <summary>Fills every entry whose label exists and whose key is not empty; a key without a text leaves its label as it is.</summary>
    public void updateLocale()
    {
        foreach (var entry in listText) Fill(entry);
    }

    protected override void OnStart()
    {
        localeManager = LocalizationManager.Of(Scene);
        if (autoUpdate && localeManager is not null)
        {
            localeManager.languageChanged += updateLocale;
            _subscribed = true;
        }
        updateLocale();
    }

    // A scene that is unloaded takes its labels with it: leaving it subscribed would keep every
    // lobby and match ever shown alive in the host's manager, which outlives them.
    protected override void OnDestroyed()
    {
        if (_subscribed) localeManager!.languageChanged -= updateLocale;
        _subscribed = false;
    }

    private void Fill(UItext entry)
    {
        if (entry.target_Label is not { } label || label.IsDestroyed || entry.stringKey.Length == 0) return;
        var manager = localeManager ?? LocalizationManager.Of(Scene);
        var text = manager?.Format(entry.stringKey, entry.arguments);
        if (text is not null) label.Text = text;
    }

    private static LocaleText? FindOwner(GameObject? from)
    {
        for (var at = from; at is not null; at = at.Parent)
        {
            if (at.GetComponent<LocaleText>() is { } owner) return owner;
        }
        return null;
    }

    [GeneratedRegex(@"^(lobby|match|net|popup|common|ads|settings)(\.[a-z][A-Za-z0-9]*)+$")]
    private static partial Regex KeyPattern();
}
