using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// The player's own settings, kept in the profile's settings store: effects and music volume (in
/// steps of 10 %) and full screen. Every scene has one (with its settings popup); it applies the
/// stored values when the scene starts, starts the music, toggles full screen on F11 and shows
/// the values in the popup's labels.
/// </summary>
public sealed class PlayerOptions : Component
{
    public const string SoundVolumeKey = "SOUND_VOLUME";
    public const string MusicVolumeKey = "MUSIC_VOLUME";
    public const string FullScreenKey = "FULL_SCREEN";

    /// <summary>The looping background track (assets/sounds/music.wav).</summary>
    public const string MusicTrack = "music";

    public const int DefaultSoundVolume = 80;
    public const int DefaultMusicVolume = 50;
    public const int Step = 10;

    /// <summary>The popup's value labels (scene data; any may be null).</summary>
    public Label? m_lblSoundVolume;
    public Label? m_lblMusicVolume;
    public Label? m_lblFullScreen;

    /// <summary>The settings popup (scene data).</summary>
    public GameObject? m_goPopup;

    public int SoundVolume => Math.Clamp(Services.Settings.GetInt(SoundVolumeKey, DefaultSoundVolume), 0, 100);

    public int MusicVolume => Math.Clamp(Services.Settings.GetInt(MusicVolumeKey, DefaultMusicVolume), 0, 100);

    public bool FullScreen => Services.Display.FullScreen;

    public void BTN_OpenSettings()
    {
        ShowValues();
        m_goPopup?.SetActive(true);
    }

    public void BTN_CloseSettings() => m_goPopup?.SetActive(false);

    public void BTN_SoundDown() => SetVolume(SoundVolumeKey, SoundVolume - Step);

    public void BTN_SoundUp() => SetVolume(SoundVolumeKey, SoundVolume + Step);

    public void BTN_MusicDown() => SetVolume(MusicVolumeKey, MusicVolume - Step);

    public void BTN_MusicUp() => SetVolume(MusicVolumeKey, MusicVolume + Step);

    public void BTN_ToggleFullScreen()
    {
        Services.Display.FullScreen = !Services.Display.FullScreen;
        Services.Settings.SetInt(FullScreenKey, Services.Display.FullScreen ? 1 : 0);
        Services.Settings.Save();
        ShowValues();
    }

    protected override void OnStart()
    {
        // Full screen asked for on the command line stays; otherwise the player's last choice.
        if (Services.Settings.GetInt(FullScreenKey) == 1) Services.Display.FullScreen = true;
        Apply();
        Services.Sound.PlayMusic(MusicTrack);
        ShowValues();
    }

    protected override void OnUpdate()
    {
        if (Input.WasPressed(Key.F11)) BTN_ToggleFullScreen();
    }

    private void SetVolume(string key, int volume)
    {
        Services.Settings.SetInt(key, Math.Clamp(volume, 0, 100));
        Services.Settings.Save();
        Apply();
        ShowValues();
    }

    private void Apply()
    {
        Services.Sound.EffectsVolume = SoundVolume / 100f;
        Services.Sound.MusicVolume = MusicVolume / 100f;
    }

    private void ShowValues()
    {
        if (m_lblSoundVolume is not null) LocaleText.SetKey(m_lblSoundVolume, "settings.percent", SoundVolume);
        if (m_lblMusicVolume is not null) LocaleText.SetKey(m_lblMusicVolume, MusicVolume == 0 ? "settings.off" : "settings.percent", MusicVolume);
        if (m_lblFullScreen is not null) LocaleText.SetKey(m_lblFullScreen, FullScreen ? "settings.on" : "settings.off");
    }
}
