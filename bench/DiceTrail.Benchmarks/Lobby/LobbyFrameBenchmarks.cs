using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DiceTrail.Client.Lobby;
using DiceTrail.Client.Net;
using DiceTrail.Client.Scenes;
using DiceTrail.Engine.Hosting;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Benchmarks.Lobby;

/// <summary>
/// The lobby at rest after a login, on the headless host: one frame with an empty receive queue
/// (per-frame work, packet observer, the idle die, the carousel's turning figure), one frame that
/// dispatches a login answer listing all 21 characters (the largest answer the lobby reads), a
/// frame that browses the carousel by one character (the choice is remembered in the settings
/// file, as each press of an arrow does), and a frame with the bet popup open over the lobby.
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBenchmarks
{
    private BenchmarkHost _bench = null!;
    private Socket _listener = null!;
    private HeadlessHost _host = null!;
    private byte[] _loginAnswer = [];
    private CharacterSelector _carousel = null!;
    private bool _browseBack;

    [GlobalSetup]
    public void Setup()
    {
        // A listener that never answers: the connect succeeds, the login is fed from here.
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        _bench = new BenchmarkHost();
        _host = _bench.Host;
        int port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _host.Scenes.Register(new TitleSceneBuilder(new LobbySettings { Host = "127.0.0.1", Port = port }));
        _host.LoadScene(TitleSceneBuilder.LobbySceneName);

        _loginAnswer = MessageFrames.ToArray(new LoginAnswer(LoginResult.Accepted, 42L, "벤치마크", 50000, 0, 10, 4,
            [.. Enumerable.Range(1, 21).Select(i => new ItemRecord(1000L + i, i, 1))]));
        _host.Step(5);
        NetManager.instance._InsertRecvPacket(new Packet(_loginAnswer));
        _host.Step(90);
        // The listener sends no heartbeat requests, and the simulated clock runs far faster than
        // a server's: without this the watch would report a loss every few hundred frames.
        var lobby = _host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        lobby.StopRoutine("HeatBeatCheck");
        _carousel = _host.ActiveScene!.Find(TitleScene.CharacterObjectName)!.GetComponent<CharacterSelector>()!;
        _carousel.InitCharacterPos(10, bBuyItem: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
        _listener.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.Step();

    [Benchmark]
    public void FrameBrowsingTheCarousel()
    {
        // Back and forth between characters 10 and 11, so every frame moves the row and the stage.
        if (_browseBack) _carousel.Btn_Prev();
        else _carousel.Btn_Next();
        _browseBack = !_browseBack;
        _host.Step();
    }

    [Benchmark]
    public void FrameWithTheBetPopupOpen()
    {
        var lobby = _host.ActiveScene!.Find("UI Root/Manager")!.GetComponent<TitleScene>()!;
        if (lobby.m_goStartPopup is { ActiveSelf: false } popup) popup.SetActive(true);
        _host.Step();
    }

    [Benchmark]
    public void FrameDispatchingALoginAnswer()
    {
        NetManager.instance._InsertRecvPacket(new Packet(_loginAnswer));
        _host.Step();
    }
}
