using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// Every press and release of the left mouse button as the X server reports it, seen on a
/// connection and thread of its own (XInput 2 raw events on the root window). The window layer
/// keeps the button only as a state per poll of its events, so a click whose press and release
/// reach it between two polls (a quick click during a long frame) would vanish; these events are
/// queued whatever the frame is doing. Raw events come from the whole screen: the reader of the
/// queue keeps those that happen over the game's window. Null from <see cref="TryStart"/> where
/// there is no X server with XInput 2 (then the per-poll state is all there is).
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    // XEvent is a union of 24 longs; the cookie and raw-event offsets below are those of 64-bit Xlib.
    private const int XEventSize = 192;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;

    private readonly nint _x11;
    private readonly nint _xi;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<bool> _edges = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private volatile bool _stopping;

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Read) { IsBackground = true, Name = "X11 raw buttons" };
        _thread.Start();
    }

    /// <summary>Opens the connection and starts reading, or returns null where that cannot be done.</summary>
    public static X11RawButtons? TryStart()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(0);
        if (display != 0 && Select(x11, xi, display) is { } opcode) return new X11RawButtons(x11, xi, display, opcode);
        if (display != 0) close(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>The next press (true) or release (false) of the left button, in order; null when none is queued.</summary>
    public bool? NextEdge() => _edges.TryDequeue(out var pressed) ? pressed : null;

    /// <summary>Waits at most <paramref name="timeout"/> for a press or release; true when one came.</summary>
    public bool WaitForEdge(TimeSpan timeout)
    {
        if (!_arrived.Wait(timeout)) return false;
        // The edges that came meanwhile are all taken by the poll that follows.
        while (_arrived.Wait(0))
        {
        }
        return true;
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _thread.Join(TimeSpan.FromSeconds(1));
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        close(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
        _arrived.Dispose();
    }

    /// <summary>Asks for raw button events of every master device; the XInput opcode, or null without XInput 2.</summary>
    private static int? Select(nint x11, nint xi, nint display)
    {
        var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var rootWindow = (delegate* unmanaged[Cdecl]<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) return null;
        }
        // From 2.1 on, raw events reach the root window also while a press holds its implicit grab on the game's
        // window; a client announcing 2.0 would see the press of a click but not its release.
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) return null;
        var bits = stackalloc byte[4];
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (selectEvents(display, rootWindow(display), &mask, 1) != 0) return null;
        flush(display);
        return opcode;
    }

    private void Read()
    {
        var pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(_x11, "XPending");
        var nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(_x11, "XNextEvent");
        var getData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(_x11, "XGetEventData");
        var freeData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(_x11, "XFreeEventData");
        var xEvent = stackalloc byte[XEventSize];
        while (!_stopping)
        {
            if (pending(_display) == 0)
            {
                // A millisecond of latency at most; the game reads the queue once a frame anyway.
                Thread.Sleep(1);
                continue;
            }
            nextEvent(_display, xEvent);
            if (*(int*)xEvent != GenericEvent || *(int*)(xEvent + CookieExtension) != _opcode) continue;
            if (getData(_display, xEvent) == 0) continue;
            var type = *(int*)(xEvent + CookieEventType);
            var data = *(byte**)(xEvent + CookieData);
            if (data != null && *(int*)(data + RawEventDetail) == LeftButton)
            {
                if (type is XIRawButtonPress or XIRawButtonRelease)
                {
                    _edges.Enqueue(type == XIRawButtonPress);
                    _arrived.Release();
                }
            }
            freeData(_display, xEvent);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
