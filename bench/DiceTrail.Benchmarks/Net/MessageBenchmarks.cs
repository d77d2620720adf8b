using BenchmarkDotNet.Attributes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Benchmarks.Net;

/// <summary>
/// Typed messages on the paths that carry them: a server building a broadcast's frame once (the
/// move notice every seat is sent) and a login answer; a server reading a request in place; a
/// client reading a received packet as its type.
/// </summary>
[MemoryDiagnoser]
public class MessageBenchmarks
{
    private static readonly LoginAnswer s_login = new(LoginResult.Accepted, 0x0102030405060708, "주사위왕", 20000, 3000, 12, 9,
        [new ItemRecord(1, 1, 1), new ItemRecord(2, 7, 2), new ItemRecord(3, 21, 1)]);

    private static readonly DiceMoveNotice s_move = new(1, PieceBits.USER_1 | PieceBits.USER_2, 4, 1005, 2, PieceBits.USER_3);

    private byte[] _loginFrame = null!;
    private byte[] _receiveBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loginFrame = MessageFrames.ToArray(s_login);
        // A request in the middle of a receive buffer, as a connection reads it.
        _receiveBuffer = new byte[Packet.BufferSize * 2];
        MessageFrames.WriteTo(_receiveBuffer.AsSpan(100), new LoginRequest(1, "3f2a9c1e-7b44-4d0e-9a51-0c6d2e8b1f77"));
    }

    /// <summary>The frame of one move notice, in an array of its size.</summary>
    [Benchmark]
    public byte[] BuildMoveNotice() => MessageFrames.ToArray(s_move);

    /// <summary>The frame of a login answer with three items.</summary>
    [Benchmark]
    public byte[] BuildLoginAnswer() => MessageFrames.ToArray(s_login);

    /// <summary>A login request read in place in a receive buffer, strict UTF-8 and limits checked.</summary>
    [Benchmark]
    public int ReadRequestInPlace()
    {
        var reader = new MessageReader(_receiveBuffer.AsSpan(100));
        return MessageFrames.Read<LoginRequest>(ref reader).DeviceId.Length;
    }

    /// <summary>A received packet made from the wire bytes and read as its type.</summary>
    [Benchmark]
    public int ReadPacket() => new Packet(_loginFrame).Read<LoginAnswer>().Items.Count;
}
