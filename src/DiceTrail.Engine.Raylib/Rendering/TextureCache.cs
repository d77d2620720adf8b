using DiceTrail.Engine.Logging;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Image files under the assets folder by relative path ("images/logo.png"; ".png" when the name has
/// no extension), loaded on first use and kept. A missing file is logged once and draws as the
/// widget's plain colour.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string? _directory;
    private readonly Log _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string? directory, Log log)
    {
        _directory = directory;
        _log = log;
    }

    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var texture)) return texture;
        texture = Load(name);
        _textures[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } loaded) Raylib_cs.Raylib.UnloadTexture(loaded);
        }
        _textures.Clear();
    }

    /// <summary>
    /// The file an image name stands for, or null when the name is not a relative forward-slash
    /// path that stays inside <paramref name="directory"/>.
    /// </summary>
    internal static string? ResolvePath(string directory, string name)
    {
        if (name.Contains('\\') || name.Contains(':') || Path.IsPathRooted(name)) return null;
        if (name.Split('/').Any(part => part is "" or "." or "..")) return null;
        return Path.Combine(directory, Path.HasExtension(name) ? name : name + ".png");
    }

    private Texture2D? Load(string name)
    {
        var path = _directory is null ? null : ResolvePath(_directory, name);
        if (path is null || !File.Exists(path))
        {
            _log.Error($"Image \"{name}\" not found.");
            return null;
        }
        var texture = Raylib_cs.Raylib.LoadTexture(path);
        if (!Raylib_cs.Raylib.IsTextureValid(texture))
        {
            _log.Error($"Image \"{name}\" could not be decoded.");
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
