using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DiceTrail.Engine.Raylib.Audio;

/// <summary>
/// Keeps ALSA from printing its configuration errors to stderr when the audio device is probed on a
/// machine without a sound card; the sound player reports that case itself in one line.
/// </summary>
internal static unsafe class AlsaDiagnostics
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the audio backend opens the same instance, which keeps the handler.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
