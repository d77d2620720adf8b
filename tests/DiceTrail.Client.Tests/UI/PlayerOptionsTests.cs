/*
 * Checks that sound volume, music volume and full screen are applied to the host's services and
 * kept between runs. Start stands for one run of the app: it builds a new host over the test's
 * data directory and steps it once. Calling it again gives a next run that can know the earlier
 * choices only through the stored settings.
 */
using DiceTrail.Client.UI;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Services;

namespace DiceTrail.Client.Tests.UI;

public sealed class PlayerOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_new_profile_starts_with_the_default_volumes_and_the_music_playing()
    {
        var (host, _) = Start();

        var sound = Assert.IsType<SilentSoundPlayer>(host.Services.Sound);
        // The options count volume from 0 to 100, while the sound player takes 0 to 1.
        Assert.Equal(PlayerOptions.DefaultSoundVolume / 100f, sound.EffectsVolume);
        Assert.Equal(PlayerOptions.DefaultMusicVolume / 100f, sound.MusicVolume);
        Assert.Equal(PlayerOptions.MusicTrack, sound.Music);
        Assert.False(host.Services.Display.FullScreen);
    }

    /// <summary>
    /// One step is 10: two steps down bring the sound to 60. Eight steps down take the music to its
    /// floor of 0, so a single step up gives exactly 10; without the floor it could end lower.
    /// Twenty steps up from 60 would pass 100 and must stop there.
    /// </summary>
    [Fact]
    public void Volumes_change_in_steps_stay_in_range_and_are_kept_for_the_next_run()
    {
        var (_, options) = Start();
        options.BTN_SoundDown();
        options.BTN_SoundDown();
        for (var i = 0; i < 8; i++) options.BTN_MusicDown();
        options.BTN_MusicUp();

        var (next, _) = Start();

        Assert.Equal(0.6f, next.Services.Sound.EffectsVolume, 3);
        Assert.Equal(0.1f, next.Services.Sound.MusicVolume, 3);
        for (var i = 0; i < 20; i++) options.BTN_SoundUp();
        Assert.Equal(100, options.SoundVolume);
    }

    [Fact]
    public void F11_toggles_full_screen_and_the_choice_is_kept_for_the_next_run()
    {
        var (host, _) = Start();

        host.PressKeys(Key.F11);
        Assert.True(host.Services.Display.FullScreen);
        var (next, _) = Start();
        Assert.True(next.Services.Display.FullScreen);

        next.PressKeys(Key.F11);
        Assert.False(next.Services.Display.FullScreen);
        // The fallback of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, next.Services.Settings.GetInt(PlayerOptions.FullScreenKey, -1));
    }

    private (HeadlessHost Host, PlayerOptions Options) Start()
    {
        var host = HeadlessHost.ForTests(_dir);
        PlayerOptions? options = null;
        host.BuildScene(scene => options = scene.CreateObject("UI Root").AddComponent<PlayerOptions>());
        host.Step();
        return (host, options!);
    }
}
