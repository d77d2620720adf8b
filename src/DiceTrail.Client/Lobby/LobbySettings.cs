namespace DiceTrail.Client.Lobby;

/// <summary>
/// The lobby's build settings: where the lobby server is (the app fills host and port from its
/// command line, or points them at its embedded server on loopback) and the app's package
/// identifier for the update prompt's store link.
/// </summary>
public sealed record LobbySettings
{
    /// <summary>The lobby server's port.</summary>
    public const int DefaultPort = 2075;

    /// <summary>The lobby server's host name or literal address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The lobby server's port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The app's package identifier in the platform's store.</summary>
    public string PackageIdentifier { get; init; } = "com.dicetrail.game";

    /// <summary>The store's link form for an app package; "{0}" stands for the escaped identifier.</summary>
    public string StoreLinkFormat { get; init; } = "market://details?id={0}";

    /// <summary>The ad network's identifiers for the ads controller the lobby scene carries.</summary>
    public Ads.AdsSettings Ads { get; init; } = new();

    /// <summary>The link to the app's details page in the store.</summary>
    public string StoreLink => string.Format(System.Globalization.CultureInfo.InvariantCulture, StoreLinkFormat, Uri.EscapeDataString(PackageIdentifier));
}
