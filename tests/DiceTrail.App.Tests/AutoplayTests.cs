/*
 * Both tests start an embedded server, let the app play unattended against it through the
 * inherited Run, and then compare the exit code, the client's log and the server's stored account.
 * KeepPace has to adjust the settings before the server starts, since the client runs at the Speed
 * of the base class.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Server.Hosting;
using DiceTrail.Server.Logging;

namespace DiceTrail.App.Tests;

/// <summary>Unattended runs of the app: three matches played and settled, and a run that cannot go on.</summary>
public sealed class AutoplayTests : AutoplayRun
{
    [Fact]
    public async Task HeadlessAutoplay_PlaysThreeMatches_ExitsZero_AndTheServerSettledEachOne()
    {
        var settings = new ServerSettings { LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false };
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);

        int code = Run(server, 3);

        string log = File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName));
        // Assert.True is used for its message: a failed run shows the log's error and warning
        // lines beside the exit code.
        Assert.True(code == 0, "exit code " + code + ": " + string.Join(Environment.NewLine, log.Split('\n').Where(l => l.Contains("ERROR") || l.Contains("WARN"))));
        // The client knows no account id (its login answers carry entry keys): the account is its device's.
        string device = File.ReadAllText(Path.Combine(_dir, "client", FileDeviceIdentity.FileName)).Trim();
        var settled = server.Store.FindDevice(device)!;
        Assert.Equal(3, settled.Wins + settled.Losses);
        int bet = 500;
        // Each match takes a bet of 500 and a win pays 1000. With two wins and one loss that is
        // -1500 + 2000, so the account ends 500 above its starting gold.
        Assert.Equal(settings.StartingGold - 3 * bet + settled.Wins * 2 * bet, settled.Gold);
        Assert.NotEqual("", settled.Nickname);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [Fact]
    public async Task HeadlessAutoplay_ThatCannotGoOn_ExitsNonZero_WithALineSayingWhy()
    {
        // The server does start and listen; Maintenance is what keeps the app from playing.
        var settings = new ServerSettings
        {
            LobbyPort = 0, GamePort = 0, Data = Path.Combine(_dir, "server"), Verbose = false, Maintenance = true,
        };
        LobbyServerChoice.KeepPace(settings, Speed);
        await using var server = await EmbeddedServer.StartAsync(settings, NullServerLog.Instance);

        int code = Run(server, 1);

        Assert.Equal(AppRunner.AutoplayFailureExitCode, code);
        Assert.Contains("Autoplay cannot go on: the lobby server is under maintenance.",
            File.ReadAllText(Path.Combine(_dir, "client", FileLogSink.DefaultFileName)));
    }
}
