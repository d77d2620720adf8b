using DiceTrail.Engine.Services;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib;

/// <summary>The desktop's clipboard through the window layer; empty until the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return "";
        // An empty clipboard is no fault: the window layer's warning about it would only be noise.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return Raylib_cs.Raylib.GetClipboardText_() ?? "";
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void SetText(string text)
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }
}
