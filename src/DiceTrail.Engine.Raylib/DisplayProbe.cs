using System.Runtime.InteropServices;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib carries on after a failed window
/// start and crashes the process, so a missing X display must be caught here and reported instead.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a display is reachable, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no X display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0) return $"the X display {display} cannot be reached";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
