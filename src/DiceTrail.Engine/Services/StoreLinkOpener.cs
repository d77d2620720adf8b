using System.Diagnostics;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Services;

/// <summary>
/// Opens a store or web link with the platform's opener ("xdg-open" on Linux, "open" on macOS,
/// "explorer.exe" on Windows), started directly with the link as its one argument, never through a
/// shell, so no character of the link is interpreted. Only absolute http, https and market links are
/// accepted.
/// </summary>
public sealed class StoreLinkOpener : IStoreLinkOpener
{
    private const int MaxLinkLength = 2048;
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];

    private readonly Log _log;
    private readonly Action<ProcessStartInfo> _start;
    private readonly string _opener;

    /// <param name="start">Starts the process; tests pass one that records the start info.</param>
    /// <param name="opener">The opener program; the platform's when null.</param>
    public StoreLinkOpener(Log log, Action<ProcessStartInfo>? start = null, string? opener = null)
    {
        _log = log;
        _start = start ?? StartDetached;
        _opener = opener ?? PlatformOpener();
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warning($"Store link refused: \"{url}\"");
            return false;
        }
        var info = new ProcessStartInfo(_opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        try
        {
            _start(info);
            return true;
        }
        catch (Exception e)
        {
            // Win32Exception when the opener is missing, InvalidOperationException and others from the OS.
            _log.Warning($"Store link could not be opened with {_opener}: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http, https or market link without spaces or control characters.</summary>
    public static bool IsAllowed(string? url) =>
        !string.IsNullOrEmpty(url)
        && url.Length <= MaxLinkLength
        && !url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && (uri.Scheme == "market" || !string.IsNullOrEmpty(uri.Host));

    private static string PlatformOpener()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    private static void StartDetached(ProcessStartInfo info)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the opener did not start");
    }
}
