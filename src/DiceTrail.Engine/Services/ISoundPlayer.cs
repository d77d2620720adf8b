namespace DiceTrail.Engine.Services;

/// <summary>One-shot sound playback by sound name (a file under assets/sounds without extension).</summary>
public interface ISoundPlayer
{
    void PlayOneShot(string soundName, float volume = 1f);
}
