namespace DiceTrail.Client.UI;

/// <summary>A language's table could not be loaded; the message says why, in the form the log shows.</summary>
public sealed class LocalizationException(string message) : Exception(message);
