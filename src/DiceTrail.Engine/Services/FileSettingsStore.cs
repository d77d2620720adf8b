using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services;

/// <summary>
/// Persistent settings of one profile, kept as one JSON object ("key": number or "key": "text") in
/// <see cref="FileName"/> in the profile's data directory.
/// <para>
/// Every change is written through at once (settings change rarely: tickets, language, choices),
/// atomically (temporary file, flush to disk, rename), so a crash at any moment leaves either the
/// previous or the new file, never a broken one. <see cref="Save"/> retries a write that failed.
/// A missing file gives defaults; an unreadable one gives defaults, one warning, and is kept beside
/// as "settings.json.corrupt-TIME" so that nothing is lost.
/// </para>
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    /// <summary>The settings file's name in the data directory.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep Hangul and other text readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IUtcClock _clock;
    private readonly Action<string>? _beforeReplace;
    private readonly object _gate = new();
    private bool _dirty;

    public FileSettingsStore(string dataDirectory, Log log, IUtcClock? clock = null)
        : this(dataDirectory, log, clock, beforeReplace: null)
    {
    }

    /// <param name="beforeReplace">Test hook: runs between writing the temporary file and renaming it.</param>
    internal FileSettingsStore(string dataDirectory, Log log, IUtcClock? clock, Action<string>? beforeReplace)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _log = log;
        _clock = clock ?? new SystemUtcClock();
        _beforeReplace = beforeReplace;
        Load();
    }

    /// <summary>Full path of the settings file.</summary>
    public string Path { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The int under the key, or the default when the key is missing or holds text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The text under the key, or the default when the key is missing or holds an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            _dirty = true;
            WriteLocked();
        }
    }

    /// <summary>Writes the values if a previous write failed; otherwise there is nothing to do.</summary>
    public void Save()
    {
        lock (_gate) WriteLocked();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
            WriteLocked();
        }
    }

    private void WriteLocked()
    {
        if (!_dirty) return;
        try
        {
            AtomicFile.WriteAllText(Path, Serialize(), _beforeReplace);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Values stay in memory and dirty: the next change or Save tries again.
            _log.Warning($"Settings could not be saved to {Path}: {e.Message}");
        }
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return;
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings file {Path} could not be read ({e.Message}); using defaults.");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }
            var skipped = new List<string>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var i)) _values[member.Name] = i;
                else if (member.Value.ValueKind == JsonValueKind.String) _values[member.Name] = member.Value.GetString()!;
                else skipped.Add(member.Name);
            }
            if (skipped.Count > 0)
            {
                _log.Warning($"Settings file {Path}: ignored keys without an int or text value: {string.Join(", ", skipped)}");
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            var copy = KeepCorruptCopy();
            _log.Warning($"Settings file {Path} is corrupt ({e.Message}); using defaults, the broken file is kept as {copy}");
        }
    }

    private string KeepCorruptCopy()
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = $"{Path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(copy); n++) copy = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, copy);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"(not copied: {e.Message})";
        }
    }
}
