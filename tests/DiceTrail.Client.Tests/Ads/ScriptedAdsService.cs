using DiceTrail.Engine.Services.Ads;

namespace DiceTrail.Client.Tests.Ads;

/// <summary>
/// An ads service whose rewarded video does only what a test tells it: it counts loads and
/// shows, records the thread each show ran on, and raises any event from whichever thread calls
/// <see cref="Raise"/> — as a real SDK may.
/// </summary>
internal sealed class ScriptedAdsService : IAdsService, IRewardedVideoAd
{
    public List<string> Initialized { get; } = new();

    public int Loads { get; private set; }

    public List<int> ShowThreads { get; } = new();

    /// <summary>What <see cref="IsLoaded"/> answers.</summary>
    public bool Loaded { get; set; }

    /// <summary>Events a show raises at once, in order (a show also clears <see cref="Loaded"/>).</summary>
    public List<Action<ScriptedAdsService>> OnShow { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = new();

    public List<(string Unit, BannerPosition Position)> Banners { get; } = new();

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action? OnAdCompleted;

    public IRewardedVideoAd RewardedVideo => this;

    /// <summary>How many handlers are attached, over all eight events.</summary>
    public int HandlerCount =>
        new Delegate?[] { OnAdLoaded, OnAdFailedToLoad, OnAdOpening, OnAdStarted, OnAdRewarded, OnAdClosed, OnAdLeavingApplication, OnAdCompleted }
            .Sum(d => d?.GetInvocationList().Length ?? 0);

    public void Initialize(string applicationId) => Initialized.Add(applicationId);

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var interstitial = new ScriptedInterstitial(unitId);
        Interstitials.Add(interstitial);
        return interstitial;
    }

    /// <summary>The words the ads controller last handed over.</summary>
    public AdvertTexts Texts { get; set; } = AdvertTexts.English;

    public IBannerView CreateBanner(string unitId, BannerPosition position)
    {
        Banners.Add((unitId, position));
        return new ScriptedBanner();
    }

    public void LoadAd(string unitId) => Loads++;

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        ShowThreads.Add(Environment.CurrentManagedThreadId);
        Loaded = false;
        foreach (var raise in OnShow) raise(this);
    }

    public void Raise(string name, string text = "", double amount = 0)
    {
        switch (name)
        {
            case "loaded": Loaded = true; OnAdLoaded?.Invoke(); break;
            case "failed": OnAdFailedToLoad?.Invoke(text); break;
            case "opening": OnAdOpening?.Invoke(); break;
            case "started": OnAdStarted?.Invoke(); break;
            case "rewarded": OnAdRewarded?.Invoke(new AdReward(text, amount)); break;
            case "closed": OnAdClosed?.Invoke(); break;
            case "left": OnAdLeavingApplication?.Invoke(); break;
            case "completed": OnAdCompleted?.Invoke(); break;
            default: throw new ArgumentException($"No event {name}.", nameof(name));
        }
    }

    /// <summary>Raises the event on a thread of its own and waits for that thread.</summary>
    public void RaiseOnOtherThread(string name, string text = "", double amount = 0)
    {
        var thread = new Thread(() => Raise(name, text, amount)) { IsBackground = true };
        thread.Start();
        thread.Join();
    }

    internal sealed class ScriptedInterstitial(string unitId) : IInterstitialAd
    {
        public string UnitId { get; } = unitId;
        public bool Loaded { get; set; }
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public bool Destroyed { get; private set; }

        public event Action? OnAdClosed;

        public void LoadAd() => Loads++;
        public bool IsLoaded() => Loaded;
        public void Show() => Shows++;
        public void Destroy() => Destroyed = true;
        public void Close() => OnAdClosed?.Invoke();
        public int ClosedHandlers => OnAdClosed?.GetInvocationList().Length ?? 0;
    }

    private sealed class ScriptedBanner : IBannerView
    {
        public void LoadAd() { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}
