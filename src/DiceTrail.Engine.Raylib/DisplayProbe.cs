using System.Runtime.InteropServices;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib's window start carries on after
/// the window layer fails to open the display and then crashes the process in its first GL call,
/// so a display that cannot be reached (or has no OpenGL) must be caught here and reported instead.
/// The probe's connection stays open until the window is up (<see cref="Hold.Dispose"/>): an X server
/// resets itself when its last client leaves and refuses connections while it does, so closing the
/// probe at once would make the window layer's own connection fail on a fresh virtual display.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>The probe's open connection, kept until the window has its own.</summary>
    public sealed class Hold : IDisposable
    {
        private nint _x11;
        private nint _connection;

        internal Hold(nint x11, nint connection)
        {
            _x11 = x11;
            _connection = connection;
        }

        /// <summary>
        /// False when OpenGL on this display can only be drawn by the CPU: the X server offers no
        /// direct rendering (a virtual display, a machine without a GPU driver), or software GL is forced.
        /// </summary>
        public bool HasHardwareRendering { get; internal set; } = true;

        public void Dispose()
        {
            if (_connection != 0)
            {
                var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
                close(_connection);
                _connection = 0;
            }
            if (_x11 != 0)
            {
                NativeLibrary.Free(_x11);
                _x11 = 0;
            }
        }
    }

    /// <summary>
    /// Opens a connection to the display; <paramref name="problem"/> says why none can be opened.
    /// Returns null with no problem where there is nothing to check (not an X11 system).
    /// </summary>
    public static Hold? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no X display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(0);
        var hold = new Hold(x11, connection);
        if (connection == 0)
        {
            hold.Dispose();
            problem = $"the X display {display} cannot be reached";
            return null;
        }
        if (!HasExtension(x11, connection, "GLX\0"u8))
        {
            hold.Dispose();
            problem = $"the X display {display} offers no OpenGL (GLX)";
            return null;
        }
        hold.HasHardwareRendering = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is null or "" or "0"
            && (HasExtension(x11, connection, "DRI3\0"u8) || HasExtension(x11, connection, "DRI2\0"u8));
        return hold;
    }

    private static bool HasExtension(nint x11, nint connection, ReadOnlySpan<byte> name)
    {
        var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        int opcode, firstEvent, firstError;
        fixed (byte* text = name)
        {
            return query(connection, text, &opcode, &firstEvent, &firstError) != 0;
        }
    }
}
