namespace DiceTrail.Engine.Services.Ads;

/// <summary>A rewarded advert's reward as the ad network reports it: a type text and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);
