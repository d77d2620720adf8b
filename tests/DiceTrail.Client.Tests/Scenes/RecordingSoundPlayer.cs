using DiceTrail.Engine.Services;

namespace DiceTrail.Client.Tests.Scenes;

/// <summary>A sound player that remembers every sound name it was asked to play, in order.</summary>
internal sealed class RecordingSoundPlayer : ISoundPlayer
{
    public List<string> Played { get; } = new();

    public float EffectsVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public string? Music { get; private set; }

    public int Count(string name) => Played.Count(p => p == name);

    public void PlayOneShot(string soundName, float volume = 1f) => Played.Add(soundName);

    public void PlayMusic(string soundName) => Music = soundName;

    public void Update()
    {
    }
}
