using System.Runtime.InteropServices;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// Settings for a window whose OpenGL is drawn by the CPU (Mesa's llvmpipe): measured on a virtual
/// display, 4x multisampling more than doubles the CPU time of a frame, and llvmpipe's default of one
/// rasteriser thread per core spends more on handing out the small frames of this game than it saves.
/// </summary>
internal static partial class SoftwareRendering
{
    /// <summary>Rasteriser threads for the software renderer unless the user chose a number.</summary>
    public const string RasteriserThreads = "2";

    /// <summary>Applies the settings; call before the window (and its GL context) is created.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // Mesa reads the variable from the C environment when the context is made; the runtime's own copy is not enough.
        SetEnvironment("LP_NUM_THREADS", RasteriserThreads, overwrite: 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
