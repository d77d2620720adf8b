namespace DiceTrail.Engine.Services;

/// <summary>
/// Sound playback by sound name (a file under assets/sounds without extension): one-shot effects and
/// one looping music track, each with its own volume (0 to 1) that the player can set.
/// </summary>
public interface ISoundPlayer
{
    /// <summary>Plays an effect once, at <paramref name="volume"/> times <see cref="EffectsVolume"/>.</summary>
    void PlayOneShot(string soundName, float volume = 1f);

    /// <summary>Loudness of every effect, 0 (silent) to 1.</summary>
    float EffectsVolume { get; set; }

    /// <summary>Loudness of the music, 0 (off) to 1.</summary>
    float MusicVolume { get; set; }

    /// <summary>Loops a track as the music (the one already playing goes on if it is that one).</summary>
    void PlayMusic(string soundName);

    /// <summary>Feeds the music; the host calls it once per frame.</summary>
    void Update();
}
