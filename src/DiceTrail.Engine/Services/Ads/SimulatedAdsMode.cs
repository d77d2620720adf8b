namespace DiceTrail.Engine.Services.Ads;

/// <summary>How the simulated ads service behaves, so that every outcome of an advert can be tried.</summary>
public enum SimulatedAdsMode
{
    /// <summary>Adverts load in a moment, play to the end and pay their reward.</summary>
    Normal,

    /// <summary>Every load fails.</summary>
    FailToLoad,

    /// <summary>Loads take several seconds.</summary>
    LoadSlowly,

    /// <summary>Adverts close by themselves halfway through, without a reward.</summary>
    CloseEarly,
}
