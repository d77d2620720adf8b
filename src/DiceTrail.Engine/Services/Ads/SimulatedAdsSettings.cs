using System.Globalization;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// What the simulated ads service does: how long loads and adverts take, whether loads fail or
/// adverts close early, and the reward it reports. Read from the profile's settings (keys
/// <see cref="ModeKey"/> and <see cref="SecondsKey"/>); the app's command line may name the mode instead.
/// </summary>
public sealed record SimulatedAdsSettings
{
    /// <summary>Settings key of the mode: "normal", "fail", "slow" or "close-early".</summary>
    public const string ModeKey = "SimulatedAds";

    /// <summary>Settings key of the advert's length in whole seconds (1 to 60).</summary>
    public const string SecondsKey = "SimulatedAdsSeconds";

    /// <summary>Seconds a load takes.</summary>
    public double LoadSeconds { get; init; } = 1.0;

    /// <summary>Seconds an advert plays before its reward and its close button.</summary>
    public double AdvertSeconds { get; init; } = 5.0;

    public bool FailToLoad { get; init; }

    /// <summary>Adverts close by themselves halfway through, without a reward.</summary>
    public bool CloseEarly { get; init; }

    public string RewardType { get; init; } = "coins";

    public double RewardAmount { get; init; } = 10;

    /// <summary>The names of the modes as the settings file and the command line spell them.</summary>
    public static IReadOnlyDictionary<string, SimulatedAdsMode> ModeNames { get; } =
        new Dictionary<string, SimulatedAdsMode>(StringComparer.OrdinalIgnoreCase)
        {
            ["normal"] = SimulatedAdsMode.Normal,
            ["fail"] = SimulatedAdsMode.FailToLoad,
            ["slow"] = SimulatedAdsMode.LoadSlowly,
            ["close-early"] = SimulatedAdsMode.CloseEarly,
        };

    /// <summary>The settings of a mode, with the default lengths.</summary>
    public static SimulatedAdsSettings For(SimulatedAdsMode mode) => mode switch
    {
        SimulatedAdsMode.FailToLoad => new SimulatedAdsSettings { FailToLoad = true },
        SimulatedAdsMode.LoadSlowly => new SimulatedAdsSettings { LoadSeconds = 8.0 },
        SimulatedAdsMode.CloseEarly => new SimulatedAdsSettings { CloseEarly = true },
        _ => new SimulatedAdsSettings(),
    };

    /// <summary>
    /// The settings from the profile's settings, with <paramref name="mode"/> (from the command
    /// line) in place of the stored mode when given. A value that names nothing is logged and the
    /// default is used.
    /// </summary>
    public static SimulatedAdsSettings Read(ISettingsStore settings, Log log, SimulatedAdsMode? mode = null)
    {
        var chosen = mode ?? SimulatedAdsMode.Normal;
        if (mode is null && settings.HasKey(ModeKey))
        {
            var name = settings.GetString(ModeKey);
            if (ModeNames.TryGetValue(name, out var stored)) chosen = stored;
            else log.Warning($"Setting {ModeKey} is \"{name}\", none of {string.Join(", ", ModeNames.Keys)}; the simulated ads run normally.");
        }
        var result = For(chosen);
        if (settings.HasKey(SecondsKey))
        {
            int seconds = settings.GetInt(SecondsKey, -1);
            if (seconds is >= 1 and <= 60) result = result with { AdvertSeconds = seconds };
            else log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting {SecondsKey} is not a whole number from 1 to 60; adverts last {result.AdvertSeconds} s."));
        }
        return result;
    }
}
