namespace DiceTrail.Engine.Services.Ads;

/// <summary>
/// The words of the screens the ads service draws itself: the simulated advert card and banner.
/// The countdown texts take the seconds left as {0}. The app hands over the texts of the
/// player's language; a real network's adverts bring their own words and ignore these.
/// </summary>
public sealed record AdvertTexts(
    string Badge,
    string Title,
    string Message,
    string RewardIn,
    string CloseIn,
    string RewardEarned,
    string Thanks,
    string LearnMore,
    string Close,
    string Banner)
{
    /// <summary>The words the service shows until the app gives it others.</summary>
    public static AdvertTexts English { get; } = new(
        Badge: "ADVERT",
        Title: "Simulated advert",
        Message: "DiceTrail on the desktop has no ad network.\nThis card stands in for a video advert.",
        RewardIn: "Reward in {0} s",
        CloseIn: "Close in {0} s",
        RewardEarned: "Reward earned!",
        Thanks: "Thanks for watching",
        LearnMore: "Learn more",
        Close: "Close",
        Banner: "A simulated banner: DiceTrail on the desktop shows no real adverts");
}
