using System.Collections.Concurrent;
using System.Diagnostics;

namespace DiceTrail.LoadTest;

/// <summary>
/// Wakes a connection's reader whose wait for a message has passed its deadline. One thread looks at
/// every open connection ten times a second. A timer per wait (a linked token source cancelled after
/// the timeout) made every wait take the runtime's timer and token locks, which all clients share: at
/// thousands of clients, waiting for those locks was the largest part of the tool's own time, and so
/// of the latencies it measured.
/// </summary>
internal static class AnswerDeadlines
{
    /// <summary>How late past its deadline a wait may end.</summary>
    public static readonly TimeSpan Resolution = TimeSpan.FromMilliseconds(100);

    private static readonly ConcurrentDictionary<FrameConnection, byte> s_open = new();
    private static int s_started;

    /// <summary>Look after this connection's waits until <see cref="Forget"/>.</summary>
    public static void Watch(FrameConnection connection)
    {
        s_open.TryAdd(connection, 0);
        if (Interlocked.Exchange(ref s_started, 1) == 0)
        {
            new Thread(Loop) { IsBackground = true, Name = "answer deadlines" }.Start();
        }
    }

    /// <summary>The connection is closed: no more waits to look after.</summary>
    public static void Forget(FrameConnection connection) => s_open.TryRemove(connection, out _);

    private static void Loop()
    {
        while (true)
        {
            Thread.Sleep(Resolution);
            long now = Stopwatch.GetTimestamp();
            foreach (KeyValuePair<FrameConnection, byte> open in s_open)
            {
                open.Key.WakeIfOverdue(now);
            }
        }
    }
}
