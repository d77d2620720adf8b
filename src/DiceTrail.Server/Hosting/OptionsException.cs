namespace DiceTrail.Server.Hosting;

/// <summary>A setting that cannot be used, with a message for the person who gave it.</summary>
public sealed class OptionsException(string message) : Exception(message);
