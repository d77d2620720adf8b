using DiceTrail.Engine.Logging;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Images by name from a folder of PNG files ("portrait/3" is "portrait/3.png"), loaded on first use
/// and kept. A name with no file has no texture: sprites then draw as coloured rounded panels.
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
        if (string.IsNullOrEmpty(name) || _directory is null) return null;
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

    private Texture2D? Load(string name)
    {
        // Names are relative, forward-slash paths inside the folder; anything that climbs out is not an image name.
        if (name.Contains('\\') || name.Split('/').Any(part => part is "" or "." or "..")) return null;
        var path = Path.Combine(_directory!, name + ".png");
        if (!File.Exists(path)) return null;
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
