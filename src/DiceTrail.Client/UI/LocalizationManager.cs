using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;

namespace DiceTrail.Client.UI;

/// <summary>
/// The client's table of texts: key → text of the current language, loaded from the text
/// resource "LocalizationString/Locale_" + language code (a JSON object of strings). It lives on
/// the object "LocalizationManager", which survives scene loads; every scene builds one, and the
/// one built while another of the same host is live removes itself. Each host has its own. The language in use is kept under
/// "LAST_LANGUAGE" when the app quits and loaded again at the next start. Main thread only.
/// </summary>
public sealed class LocalizationManager : Component
{
    /// <summary>The name of the manager's object.</summary>
    public const string ObjectName = "LocalizationManager";

    /// <summary>The setting that keeps the language across runs.</summary>
    public const string LastLanguageKey = "LAST_LANGUAGE";

    /// <summary>Resource names are this prefix and the language code.</summary>
    public const string ResourcePrefix = "LocalizationString/Locale_";

    // The app runs one host; tests run several at once, each of which must read its own texts.
    private static readonly ConditionalWeakTable<EngineHost, LocalizationManager> LiveByHost = new();

    /// <summary>The table of the current language; replaced as a whole when a language is loaded.</summary>
    public Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>The language loaded when the saved one cannot be (scene data).</summary>
    public string DEFAULT_LANGUAGE = "EN";

    /// <summary>The code of the loaded language; empty until one has been loaded.</summary>
    public string currentLanguage = "";

    private readonly List<LanguageChangedEventHandler> _subscribers = new();
    private CultureInfo _culture = CultureInfo.InvariantCulture;
    private bool _loaded;

    /// <summary>Subscribers, called in the order they subscribed after each language load.</summary>
    public event LanguageChangedEventHandler languageChanged
    {
        add => _subscribers.Add(value);
        remove => _subscribers.Remove(value);
    }

    /// <summary>The live manager of the current host (<see cref="EngineHost.Current"/>), or null before its first scene has made one.</summary>
    public static LocalizationManager? Instance => EngineHost.Current is { } host && LiveOf(host) is { _loaded: true } loaded ? loaded : null;

    /// <summary>How numbers and dates are written in the current language.</summary>
    public CultureInfo Culture => _culture;

    /// <summary>How many callbacks are subscribed.</summary>
    public int SubscriberCount => _subscribers.Count;

    /// <summary>The live manager, or null before the first scene has made one.</summary>
    public static LocalizationManager? GetInstance() => Instance;

    /// <summary>The live manager of the host running that scene; the current host's for a scene that is not loaded yet (one being built).</summary>
    public static LocalizationManager? Of(Scene? scene) => scene?.Host is { } host ? LiveOf(host) : Instance;

    private static LocalizationManager? LiveOf(EngineHost host) =>
        LiveByHost.TryGetValue(host, out var manager) && !manager.IsDestroyed ? manager : null;

    /// <summary>Adds the manager's object to a scene being built; put it first, so that it has loaded its table before the scene's texts are filled.</summary>
    public static LocalizationManager AddTo(Scene scene) => scene.CreateObject(ObjectName).AddComponent<LocalizationManager>();

    /// <summary>
    /// Loads the table of a language and tells every subscriber. A missing resource or one that is
    /// not a JSON object fails with <see cref="LocalizationException"/>; the current table and
    /// language then stay as they were.
    /// </summary>
    public void setLocalization(string language)
    {
        var name = ResourcePrefix + language;
        var resource = Services.Resources.Load<TextAsset>(name)
            ?? throw new LocalizationException("Localization Error!: " + language + " does not have a .txt resource!");
        var table = Parse(name, resource.Text);
        currentLanguage = language;
        texts = table;
        _culture = SupportedLanguage.CultureOf(language);
        foreach (var subscriber in _subscribers.ToArray()) subscriber();
    }

    /// <summary>The text for a key, or null (logged) when the table has none.</summary>
    public string? getText(string identifier)
    {
        if (texts.TryGetValue(identifier, out var text)) return text;
        Log.Warning("Localization Error!: " + identifier + " does not have an associated string!");
        return null;
    }

    /// <summary>
    /// The text for a key with the arguments put in, written the current language's way ("{0:N0}"
    /// gives a number with its thousands separators). Null when the key is missing; a text whose
    /// placeholders do not fit the arguments is logged and given as it stands.
    /// </summary>
    public string? Format(string identifier, IReadOnlyList<object>? arguments = null)
    {
        var text = getText(identifier);
        if (text is null || arguments is null || arguments.Count == 0) return text;
        try
        {
            return string.Format(_culture, text, [.. arguments]);
        }
        catch (FormatException)
        {
            Log.Warning($"Localization Error!: the {currentLanguage} text of {identifier} does not fit its {arguments.Count} values: \"{text}\"");
            return text;
        }
    }

    /// <summary>Loads a language the player chose and keeps it for the next start.</summary>
    public void ChooseLanguage(string language)
    {
        setLocalization(language);
        Services.Settings.SetString(LastLanguageKey, currentLanguage);
        Services.Settings.Save();
    }

    protected override void OnCreated()
    {
        if (LiveByHost.TryGetValue(Host, out var live) && !live.IsDestroyed && !ReferenceEquals(live, this))
        {
            GameObject.Destroy();
            return;
        }
        LiveByHost.AddOrUpdate(Host, this);
        GameObject.KeepAcrossScenes();
        LoadSavedOrDefault();
        // Found by the host's texts only once it has its table, so nothing reads an empty one.
        _loaded = true;
    }

    private void LoadSavedOrDefault()
    {

        var settings = Services.Settings;
        if (settings.HasKey(LastLanguageKey))
        {
            var saved = settings.GetString(LastLanguageKey);
            try
            {
                setLocalization(saved);
                return;
            }
            catch (LocalizationException failure)
            {
                Log.Warning(failure.Message);
                Log.Warning("Trying Default Language: " + DEFAULT_LANGUAGE);
            }
        }
        LoadDefault();
    }

    protected override void OnApplicationQuit()
    {
        if (Of(Scene) != this || currentLanguage.Length == 0) return;
        Services.Settings.SetString(LastLanguageKey, currentLanguage);
        Services.Settings.Save();
    }

    protected override void OnDestroyed()
    {
        if (Scene?.Host is { } host && LiveByHost.TryGetValue(host, out var live) && ReferenceEquals(live, this)) LiveByHost.Remove(host);
    }

    // The default language's resource is shipped with the app: without it there is no table, and
    // every label keeps the text its scene gave it.
    private void LoadDefault()
    {
        try
        {
            setLocalization(DEFAULT_LANGUAGE);
        }
        catch (LocalizationException failure)
        {
            Log.Error(failure.Message + " No texts can be looked up.");
        }
    }

    // A member whose value is not a string is left out with a line of its own; the rest of the
    // file still counts. Anything that is not one JSON object is a broken file.
    private Dictionary<string, string> Parse(string name, string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LocalizationException($"Localization Error!: {name} is not valid JSON ({e.Message})");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new LocalizationException($"Localization Error!: {name} holds a JSON {document.RootElement.ValueKind}, not an object of texts");
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String) table[member.Name] = member.Value.GetString()!;
                else Log.Warning($"Localization Error!: {name} gives {member.Name} a {member.Value.ValueKind}, not a text; it is left out");
            }
            return table;
        }
    }
}
