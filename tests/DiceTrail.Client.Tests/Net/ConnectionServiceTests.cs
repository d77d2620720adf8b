/*
 * Runs the two connection loops as named routines on a probe component and calls packet delivery
 * directly. The constructor puts the probe in a loaded scene, so stepping the host's frames is
 * what moves the loops, and simulated seconds stand in for waiting. Delivery is checked by what
 * the host's log captured.
 */
using DiceTrail.Client.Net;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Net;

/// <summary>The scenes' loops over a connection, run as a scene's routines on the headless host.</summary>
public sealed class ConnectionServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-connection-").FullName;
    private readonly HeadlessHost _host;
    private readonly Component _scene = new Probe();

    public ConnectionServiceTests()
    {
        _host = HeadlessHost.ForTests(_dir);
        _host.BuildScene(scene =>
        {
            var holder = new GameObject("probe");
            holder.AddComponent(_scene);
            scene.Add(holder);
        });
    }

    public void Dispose()
    {
        // The host quits before its data directory is deleted under it.
        _host.Quit();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheReceiveLoop_DeliversAtMostOnePacketAFrame_InArrivalOrder_AskingTheSourceAnewEachFrame()
    {
        var queue = new Queue<Packet>([Notice(1), Notice(2), Notice(3)]);
        var delivered = new List<int>();
        int asked = 0;
        _scene.StartRoutine("NetPacketObserver", ConnectionService.ReceiveLoop(() =>
        {
            asked++;
            return queue.TryDequeue(out var packet) ? packet : null;
        }, packet => delivered.Add(packet.Read<HostNotice>().HostUserId)));

        _host.Step();
        Assert.Equal([1], delivered);
        // The first frame delivered one packet; these four deliver the other two and then ask
        // twice and get null. That makes 1 + 4 = 5 calls to the source, so an empty answer must
        // not end the loop.
        _host.Step(4);

        Assert.Equal([1, 2, 3], delivered);
        Assert.Equal(5, asked);
    }

    [Fact]
    public void TheHeartbeatCheck_TicksEveryOneAndAHalfSeconds()
    {
        int ticks = 0;
        _scene.StartRoutine("HeatBeatCheck", ConnectionService.HeartbeatCheck(() => ticks++));

        _host.StepSeconds(1.4);
        Assert.Equal(0, ticks);
        // Now 4.6 seconds have passed in all, so ticks are due at about 1.5, 3.0 and 4.5. The
        // spare 0.1 second absorbs waits that end on a frame boundary slightly late.
        _host.StepSeconds(3.2);

        Assert.Equal(3, ticks);
    }

    /// <summary>
    /// Columns are the case name, the exception thrown, the scope, the log level and how the line
    /// starts. Packets that cannot be read are warnings and other handler faults are errors; a null
    /// scope leaves out the scene prefix.
    /// </summary>
    public static TheoryData<string, Exception, string?, LogLevel, string> Failures() => new()
    {
        { "unreadable, lobby", new MessageFormatException(10, 4, "payload ends"), null, LogLevel.Warning, "Dropped a malformed packet 10 (4 bytes): message NG_HOST_NOTICE (10): payload ends at byte 4" },
        { "unreadable, match", new PacketException("past the end"), "Match", LogLevel.Warning, "Match: dropped a malformed packet 10 (4 bytes): past the end" },
        { "handler fault, lobby", new InvalidOperationException("broken"), null, LogLevel.Error, "Handling packet 10 failed; it is dropped: System.InvalidOperationException: broken" },
        { "handler fault, match", new InvalidOperationException("broken"), "Match", LogLevel.Error, "Match: handling packet 10 failed; it is dropped: System.InvalidOperationException: broken" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void APacketItsHandlerCannotTake_IsDroppedWithOneLogLine_NamingTheScene(string what, Exception failure, string? scope, LogLevel level, string line)
    {
        var empty = new Packet();
        empty.setid((ushort)10);

        ConnectionService.Deliver(empty, _ => throw failure, _host.Log, scope);

        var logged = Assert.Single(_host.LogCapture!.Lines, l => l.Level >= LogLevel.Warning);
        // Only the start of the message is compared, because text may follow the exception's own.
        Assert.True(logged.Level == level && logged.Message.StartsWith(line, StringComparison.Ordinal), $"{what}: {logged.Level} {logged.Message}");
    }

    private static Packet Notice(int host) => MessageFrames.ToPacket(new HostNotice(host));

    private sealed class Probe : Component;
}
