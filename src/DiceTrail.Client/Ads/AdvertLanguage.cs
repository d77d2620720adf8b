using DiceTrail.Client.UI;
using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Client.Ads;

/// <summary>
/// The words of the ads service's own screens (the simulated advert card and banner) in the
/// current language. A key the table lacks is logged by the lookup and keeps the service's
/// English word.
/// </summary>
public static class AdvertLanguage
{
    /// <summary>The texts of the manager's current language.</summary>
    public static AdvertTexts Of(LocalizationManager manager)
    {
        var english = AdvertTexts.English;
        string Text(string key, string fallback) => manager.getText(key) ?? fallback;
        return new AdvertTexts(
            Badge: Text("ads.advert.badge", english.Badge),
            Title: Text("ads.advert.title", english.Title),
            Message: Text("ads.advert.message", english.Message),
            RewardIn: Text("ads.advert.rewardIn", english.RewardIn),
            CloseIn: Text("ads.advert.closeIn", english.CloseIn),
            RewardEarned: Text("ads.advert.rewardEarned", english.RewardEarned),
            Thanks: Text("ads.advert.thanks", english.Thanks),
            LearnMore: Text("ads.advert.learnMore", english.LearnMore),
            Close: Text("ads.advert.close", english.Close),
            Banner: Text("ads.banner.message", english.Banner));
    }
}
