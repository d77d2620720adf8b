using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Audio;

/// <summary>
/// One-shot sounds through Raylib's audio device, loaded from <c>NAME.wav</c> in the sounds folder on
/// first use, and one music track streamed from its file in a loop. The device opens in
/// <see cref="Start"/> (once the run's log exists); a machine without an audio device (a server, a
/// CI box) gets one warning line and silence. A music volume of 0 stops the stream, so music that
/// is turned off costs nothing.
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly string _directory;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private Log? _log;
    private bool _ready;
    private string? _musicName;
    private Music? _music;
    private float _musicVolume = 1f;

    /// <param name="directory">The folder holding the sound files.</param>
    public RaylibSoundPlayer(string directory)
    {
        _directory = directory;
    }

    /// <summary>Opens the audio device; sounds asked for before this are not played.</summary>
    public void Start(Log log)
    {
        if (_log is not null) return;
        _log = log;
        AlsaDiagnostics.Silence();
        // Raylib reports a missing device through its own warnings too; the single line below says it.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!_ready) log.Warning("No audio device: sounds are off.");
    }

    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            if (_music is { } music) Raylib_cs.Raylib.SetMusicVolume(music, _musicVolume);
        }
    }

    public void PlayMusic(string soundName)
    {
        if (_musicName == soundName) return;
        UnloadMusic();
        _musicName = soundName;
    }

    public void Update()
    {
        if (!_ready || _musicName is null) return;
        if (_musicVolume <= 0f)
        {
            UnloadMusic(keepName: true);
            return;
        }
        if (_music is null)
        {
            _music = LoadMusic(_musicName);
            if (_music is not { } loaded)
            {
                _musicName = null;
                return;
            }
            Raylib_cs.Raylib.SetMusicVolume(loaded, _musicVolume);
            Raylib_cs.Raylib.PlayMusicStream(loaded);
        }
        Raylib_cs.Raylib.UpdateMusicStream(_music.Value);
    }

    public void PlayOneShot(string soundName, float volume = 1f)
    {
        if (!_ready || EffectsVolume <= 0f) return;
        if (!_sounds.TryGetValue(soundName, out var sound))
        {
            sound = Load(soundName);
            _sounds[soundName] = sound;
        }
        if (sound is not { } loaded) return;
        Raylib_cs.Raylib.SetSoundVolume(loaded, Math.Clamp(volume * EffectsVolume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(loaded);
    }

    public void Dispose()
    {
        if (!_ready) return;
        UnloadMusic();
        _ready = false;
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } loaded) Raylib_cs.Raylib.UnloadSound(loaded);
        }
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private void UnloadMusic(bool keepName = false)
    {
        if (_music is { } music)
        {
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
            _music = null;
        }
        if (!keepName) _musicName = null;
    }

    private Music? LoadMusic(string soundName)
    {
        if (PathOf(soundName) is not { } path) return null;
        var music = Raylib_cs.Raylib.LoadMusicStream(path);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            _log?.Error($"Music \"{soundName}\" could not be decoded.");
            return null;
        }
        music.Looping = true;
        return music;
    }

    /// <summary>The file of a sound name inside the sounds folder, or null (logged) when there is none.</summary>
    private string? PathOf(string soundName)
    {
        var path = Path.Combine(_directory, soundName + ".wav");
        if (soundName.Length == 0 || soundName.IndexOfAny(['/', '\\', ':']) >= 0 || soundName.StartsWith('.') || !File.Exists(path))
        {
            _log?.Error($"Sound \"{soundName}\" not found.");
            return null;
        }
        return path;
    }

    private Sound? Load(string soundName)
    {
        if (PathOf(soundName) is not { } path) return null;
        var sound = Raylib_cs.Raylib.LoadSound(path);
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            _log?.Error($"Sound \"{soundName}\" could not be decoded.");
            return null;
        }
        return sound;
    }
}
