namespace DiceTrail.Engine.Services;

/// <summary>A text resource loaded by name, such as a locale's JSON.</summary>
public sealed record TextAsset(string Name, string Text);
