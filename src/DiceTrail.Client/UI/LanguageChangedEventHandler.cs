namespace DiceTrail.Client.UI;

/// <summary>Called after <see cref="LocalizationManager"/> has loaded the table of a language.</summary>
public delegate void LanguageChangedEventHandler();
