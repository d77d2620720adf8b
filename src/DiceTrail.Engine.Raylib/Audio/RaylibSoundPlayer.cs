using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Audio;

/// <summary>
/// One-shot sounds through Raylib's audio device, loaded from <c>NAME.wav</c> in the sounds folder on
/// first use. The device opens in <see cref="Start"/> (once the run's log exists); a machine without
/// an audio device (a server, a CI box) gets one warning line and silence.
/// </summary>
public sealed class RaylibSoundPlayer : ISoundPlayer, IDisposable
{
    private readonly string _directory;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private Log? _log;
    private bool _ready;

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

    public void PlayOneShot(string soundName, float volume = 1f)
    {
        if (!_ready) return;
        if (!_sounds.TryGetValue(soundName, out var sound))
        {
            sound = Load(soundName);
            _sounds[soundName] = sound;
        }
        if (sound is not { } loaded) return;
        Raylib_cs.Raylib.SetSoundVolume(loaded, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(loaded);
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } loaded) Raylib_cs.Raylib.UnloadSound(loaded);
        }
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private Sound? Load(string soundName)
    {
        var path = Path.Combine(_directory, soundName + ".wav");
        if (soundName.Length == 0 || soundName.IndexOfAny(['/', '\\', ':']) >= 0 || soundName.StartsWith('.') || !File.Exists(path))
        {
            _log?.Error($"Sound \"{soundName}\" not found.");
            return null;
        }
        var sound = Raylib_cs.Raylib.LoadSound(path);
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            _log?.Error($"Sound \"{soundName}\" could not be decoded.");
            return null;
        }
        return sound;
    }
}
