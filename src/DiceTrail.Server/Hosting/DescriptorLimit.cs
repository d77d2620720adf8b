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

    /// <summary>The fewest connections a server must be able to hold; a limit that leaves fewer is refused at the start.</summary>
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

    /// <summary>The descriptor limit <paramref name="listeners"/> servers in one process need at least.</summary>
    public static long Needed(int listeners) => Reserve + (long)listeners * MinConnections;

    /// <summary>Refuse (<see cref="OptionsException"/>) a limit below <see cref="Needed"/>: the runtime alone
    /// holds about a hundred descriptors, and a process that runs out of them is ended by the runtime at
    /// its first connections.</summary>
    public static void Check(int listeners, long? descriptors)
    {
        if (descriptors is { } limit && listeners > 0 && limit < Needed(listeners))
        {
            throw new OptionsException($"the descriptor limit of {limit} open files is too low: {(listeners == 1 ? "this server needs" : "lobby and game server need")} at least {Needed(listeners)}"
                + $" ({Reserve} for the runtime, the database and the logs, {MinConnections} connections each); raise it with ulimit -n");
        }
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
