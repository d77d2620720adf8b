/*
 * Runs the server as a child process limited to 400 descriptors, opens 500 connections to its
 * lobby and checks that the excess is refused while the process lives on. Once the flood has
 * closed, it connects until a client is kept and logs in with it. The port comes from the first
 * line of standard output; standard error is gathered by an event handler into a list that Lines
 * copies under the same lock. On systems other than Linux the test returns at once.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Tests.Net;

namespace DiceTrail.Server.Tests.Hosting;

/// <summary>The standalone server in a shell whose descriptor limit is far below its connection cap:
/// without a cap under the limit it ran out of descriptors and the runtime ended it.</summary>
public sealed class DescriptorExhaustionTests : IDisposable
{
    /// <summary>
    /// The expected budget of 144 in the last assertion is this limit less 256, so the two change
    /// together, and Flood has to stay above that budget.
    /// </summary>
    private const int DescriptorLimit = 400;
    private const int Flood = 500;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Connections_are_capped_below_the_descriptor_limit_and_served_again_once_they_leave()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string dll = typeof(EmbeddedServer).Assembly.Location;
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        // With exec, dotnet takes the shell's place, so Kill and HasExited act on the server
        // itself. The two arguments added below become $0 and $1. Both caps of 1000 lie above the
        // flood, which comes from a single address, so the descriptor budget is the limit that is
        // reached.
        start.ArgumentList.Add($"ulimit -n {DescriptorLimit} && exec dotnet \"$0\" --data \"$1\" --lobby-port 0 --game-port 0 --verbose false"
            + " --max-connections-per-address 1000 --max-waiting-connections 1000");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(_dir.Path);
        using Process server = Process.Start(start)!;
        var errors = new List<string>();
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                // The handler runs on another thread than the test, which reads the list while
                // lines still arrive.
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        server.BeginErrorReadLine();
        try
        {
            string? ready = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            // If the server ended without a ready line, the group is empty and int.Parse throws,
            // which fails the test here.
            int port = int.Parse(Regex.Match(ready ?? "", @":(\d+)$").Groups[1].Value);
            var lobby = new IPEndPoint(IPAddress.Loopback, port);

            var flood = new List<RawClient>();
            for (int i = 0; i < Flood; i++)
            {
                flood.Add(await RawClient.ConnectAsync(lobby));
            }
            await Wait.UntilAsync(() => Lines(errors).Any(l => l.Contains("refused")));
            foreach (RawClient client in flood)
            {
                await client.DisposeAsync();
            }

            // Taken in again once the server has seen the flood leave.
            RawClient after = await RawClient.ConnectAsync(lobby);
            // A heartbeat means the server keeps this connection, Closed means it turned it away;
            // either one settles the wait.
            await Wait.UntilAsync(() => after.HeartbeatsSeen > 0 || after.Closed.IsCompleted);
            // The server may still count part of the flood, so a client that was turned away is
            // replaced until one is kept or ten seconds have passed.
            for (DateTime deadline = DateTime.UtcNow.AddSeconds(10); after.Closed.IsCompleted && DateTime.UtcNow < deadline;)
            {
                await after.DisposeAsync();
                after = await RawClient.ConnectAsync(lobby);
                await Wait.UntilAsync(() => after.HeartbeatsSeen > 0 || after.Closed.IsCompleted);
            }
            // Only the last client is left to dispose, as the loop has disposed each one it
            // replaced.
            await using RawClient served = after;
            await after.SendAsync(new LoginRequest(1, "device-after-the-flood"));

            Assert.Equal(1, (int)(await after.ExpectAsync<LoginAnswer>()).Result);
            Assert.False(server.HasExited);
            string[] lines = Lines(errors);
            // Refusals are written once in ten seconds with a count of the others.
            // Lobby and game server draw on one budget: 400 less the 256 kept for everything else.
            Assert.InRange(lines.Count(l => l.Contains("refused: 144 connections are open in this process")), 1, 2);
        }
        finally
        {
            server.Kill();
            // Killing does not wait, so the exit is awaited before the test ends and its directory
            // is disposed.
            await server.WaitForExitAsync();
        }
    }

    private static string[] Lines(List<string> lines)
    {
        lock (lines)
        {
            return lines.ToArray();
        }
    }
}
