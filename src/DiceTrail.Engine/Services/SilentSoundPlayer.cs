namespace DiceTrail.Engine.Services;

/// <summary>The sound player of a host without audio (headless runs, tests): plays nothing.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public void PlayOneShot(string soundName, float volume = 1f)
    {
    }
}
