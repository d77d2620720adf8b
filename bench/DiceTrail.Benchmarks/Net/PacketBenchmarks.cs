using BenchmarkDotNet.Attributes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Benchmarks.Net;

/// <summary>Building a typical request and reading a typical answer.</summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private byte[] _answer = null!;

    [GlobalSetup]
    public void Setup()
    {
        var p = BuildMessage();
        _answer = p.GetData().AsSpan(0, p.GetSize()).ToArray();
    }

    /// <summary>A login-sized request: identifier, two texts, an int32, an int64, a byte.</summary>
    [Benchmark]
    public Packet Build() => BuildMessage();

    /// <summary>A received packet made from the wire bytes and all its fields read back.</summary>
    [Benchmark]
    public long ReadBack()
    {
        var p = new Packet(_answer);
        p.Output(out string device);
        p.Output(out string nickname);
        p.Output(out int version);
        p.Output(out long gold);
        p.Output(out byte flag);
        return device.Length + nickname.Length + version + gold + flag;
    }

    private static Packet BuildMessage()
    {
        var p = new Packet();
        p.setid(TCP_ID.DG_LOGIN_REQ);
        p.Input("3f2a9c1e-7b44-4d0e-9a51-0c6d2e8b1f77");
        p.Input("주사위왕");
        p.Input(1);
        p.Input(100000L);
        p.Input((byte)1);
        return p;
    }
}
