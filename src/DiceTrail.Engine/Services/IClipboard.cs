namespace DiceTrail.Engine.Services;

/// <summary>The system clipboard's text, for pasting into text fields.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
