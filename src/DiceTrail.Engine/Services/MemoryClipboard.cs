namespace DiceTrail.Engine.Services;

/// <summary>The clipboard of a host without a window (headless runs, tests): a text kept in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
