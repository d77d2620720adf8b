namespace DiceTrail.Engine.Services.Ads;

/// <summary>One advert on the simulated stage: how long it plays and what it reports.</summary>
internal sealed class SimulatedAdvertPlayback
{
    public double Seconds { get; init; }

    /// <summary>The advert closes by itself halfway through, before its end.</summary>
    public bool CloseEarly { get; init; }

    /// <summary>The advert pays a reward at its end (a rewarded video).</summary>
    public bool Rewarded { get; init; }

    /// <summary>The countdown has ended.</summary>
    public Action? Ended { get; init; }

    public Action? Closed { get; init; }

    /// <summary>The viewer followed the advert out of the app.</summary>
    public Action? LeftApplication { get; init; }
}
