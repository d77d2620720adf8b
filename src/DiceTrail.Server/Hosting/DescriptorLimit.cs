using System.Runtime.InteropServices;
using DiceTrail.Server.Net;

namespace DiceTrail.Server.Hosting;

/// <summary>
/// The process's limit on open file descriptors. Connections must stay below it with room to spare:
/// a process that runs out of descriptors cannot open its database or even start a thread, and the
/// runtime then ends it ("Out of memory.").
/// </summary>
public static class DescriptorLimit
{
    /// <summary>Descriptors kept for everything but connections: the runtime, the database and its
    /// journal, logs, and the sockets being accepted and refused.</summary>
    public const int Reserve = 256;

    /// <summary>The fewest connections a server is given however low the limit, so it can still serve.</summary>
    public const int MinConnections = 16;

    private const int LinuxNoFile = 7;
    private const int MacNoFile = 8;

    /// <summary>The soft limit on open descriptors, or null where there is none to read (Windows).</summary>
    public static long? Current()
    {
        int resource = OperatingSystem.IsLinux() ? LinuxNoFile : OperatingSystem.IsMacOS() ? MacNoFile : -1;
        if (resource < 0)
        {
            return null;
        }
        return getrlimit(resource, out RLimit limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
    }

    /// <summary>Connections all the listeners of a process may hold together under a limit of
    /// <paramref name="descriptors"/>, leaving <see cref="Reserve"/> free; null when there is no limit.</summary>
    public static int? Connections(long? descriptors) =>
        descriptors is { } limit ? (int)Math.Clamp(limit - Reserve, MinConnections, int.MaxValue) : null;

    /// <summary>The budget every listener of this process draws on, from the limit it had when first asked.</summary>
    public static ConnectionBudget Process => s_process.Value;

    private static readonly Lazy<ConnectionBudget> s_process = new(() => new ConnectionBudget(Connections(Current()) ?? int.MaxValue));

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
