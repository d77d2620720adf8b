using System.Runtime.InteropServices;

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

    /// <summary>The connection cap of each of <paramref name="listeners"/> servers in this process: the
    /// configured one, lowered so that together they leave <see cref="Reserve"/> descriptors free.</summary>
    public static int CapPerListener(int configured, int listeners, long? descriptors)
    {
        if (descriptors is not { } limit || listeners == 0)
        {
            return configured;
        }
        long share = (limit - Reserve) / listeners;
        return (int)Math.Max(MinConnections, Math.Min(configured, share));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
