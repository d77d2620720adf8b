using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services;

/// <summary>
/// Resources by name. Code registers objects ("map/material/red" → a material); text assets are
/// read on first use from the assets directory: the first segment of the name may be mapped to a
/// folder ("LocalizationString" → "locale"), and the file is NAME.json or NAME.txt, so
/// "LocalizationString/Locale_EN" is assets/locale/Locale_EN.json. A name that resolves to nothing
/// gives null and one error line, never an exception.
/// </summary>
public sealed class ResourceRegistry : IResources
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _folders = new(StringComparer.Ordinal)
    {
        ["LocalizationString"] = "locale",
    };
    private readonly string? _assetsDirectory;
    private readonly Log _log;
    private readonly object _gate = new();

    /// <param name="assetsDirectory">Where text assets are read from; null when there is none (only registered objects then).</param>
    public ResourceRegistry(string? assetsDirectory, Log log)
    {
        _assetsDirectory = assetsDirectory is null ? null : Path.GetFullPath(assetsDirectory);
        _log = log;
    }

    /// <summary>Registers (or replaces) the object under the name.</summary>
    public void Register(string name, object resource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(resource);
        lock (_gate) _objects[name] = resource;
    }

    /// <summary>Maps the first segment of resource names to a folder under the assets directory.</summary>
    public void MapFolder(string nameSegment, string folder)
    {
        lock (_gate) _folders[nameSegment] = folder;
    }

    public T? Load<T>(string name) where T : class
    {
        object? found;
        lock (_gate)
        {
            if (!_objects.TryGetValue(name, out found) && typeof(T).IsAssignableFrom(typeof(TextAsset)))
            {
                found = ReadTextAsset(name);
                if (found is not null) _objects[name] = found;
            }
        }
        if (found is T typed) return typed;
        _log.Error(found is null
            ? $"Resource not found: \"{name}\" ({typeof(T).Name})"
            : $"Resource \"{name}\" is a {found.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    private TextAsset? ReadTextAsset(string name)
    {
        if (_assetsDirectory is null || !IsSafeName(name)) return null;
        var segments = name.Split('/');
        if (_folders.TryGetValue(segments[0], out var folder)) segments[0] = folder;
        var basePath = Path.Combine([_assetsDirectory, .. segments]);
        foreach (var extension in TextExtensions)
        {
            var path = basePath + extension;
            try
            {
                if (File.Exists(path)) return new TextAsset(name, File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Resource \"{name}\" could not be read from {path}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    // Names are relative, '/'-separated paths of plain segments: nothing may climb out of the assets folder.
    private static bool IsSafeName(string name) =>
        name.Length > 0
        && !name.Contains('\\')
        && !name.Contains(':')
        && !name.Contains('\0')
        && name.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
}
