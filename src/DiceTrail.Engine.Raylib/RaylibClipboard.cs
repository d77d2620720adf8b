using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Raylib;

/// <summary>The desktop's clipboard through the window layer; empty until the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() =>
        Raylib_cs.Raylib.IsWindowReady() ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : "";

    public void SetText(string text)
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }
}
