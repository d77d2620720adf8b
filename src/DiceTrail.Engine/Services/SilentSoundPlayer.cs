namespace DiceTrail.Engine.Services;

/// <summary>The sound player of a host without audio (headless runs, tests): plays nothing, keeps its volumes.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    /// <summary>The track last asked for, or null.</summary>
    public string? Music { get; private set; }

    public void PlayOneShot(string soundName, float volume = 1f)
    {
    }

    public void PlayMusic(string soundName) => Music = soundName;

    public void Update()
    {
    }
}
