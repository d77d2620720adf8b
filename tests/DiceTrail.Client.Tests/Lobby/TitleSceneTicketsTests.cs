using DiceTrail.Client.Lobby;
using DiceTrail.Engine.Logging;

namespace DiceTrail.Client.Tests.Lobby;

/// <summary>
/// The ad-view tickets on the device's manual clock: what the login makes of the stored record
/// (the refill also counts the time the app was closed), and what the lobby shows each frame.
/// </summary>
public class TitleSceneTicketsTests
{
    private const string TicketKey = "ADViewTicket";
    private const string TimeKey = "ADViewTicketGenTime";

    /// <summary>
    /// A stored count and reference time (seconds after the clock's start T; text where the file
    /// holds text; null where the key is missing), the clock at login (seconds after T), and what
    /// the first lobby frame holds and shows.
    /// </summary>
    [Theory]
    [InlineData("first run", null, null, 0, 7, 0, "7", null)]
    [InlineData("two steps and most of a third", 3, 0, 1799, 5, 1200, "5", null)]
    [InlineData("capped at 7; the clock then follows the time", 6, 0, 5000, 7, 5000, "7", null)]
    [InlineData("no ticket, 125 s into the step", 0, 0, 125, 0, 0, "00:07:55", null)]
    [InlineData("no ticket, exactly one step later", 0, 0, 600, 1, 600, "1", null)]
    [InlineData("the app closed for most of an hour", 1, 0, 3100, 6, 3000, "6", null)]
    [InlineData("the clock set back 900 s", 0, 0, -900, 0, 0, "00:25:00", null)]
    [InlineData("a reference time a full refill ahead still waits", 0, 4200, 0, 0, 4200, "00:80:00", null)]
    [InlineData("a count below 0 is raised to 0 by the refill", -3, 0, 600, 0, 600, "00:10:00", null)]
    [InlineData("a count that is text reads as 7", "many", 0, 10, 7, 10, "7", "ADViewTicket holds text")]
    [InlineData("a count above 7", 99, 0, 10, 7, 10, "7", "is above 7")]
    [InlineData("a reference time that is text reads as 0", 0, "soon", 0, 7, 0, "7", "ADViewTicketGenTime holds text")]
    [InlineData("a reference time years ahead starts again", 2, 315_360_000, 0, 2, 0, "2", "ahead of the device clock")]
    [InlineData("just beyond a full refill ahead", 0, 4201, 0, 0, 0, "00:10:00", "ahead of the device clock")]
    public void The_login_refills_the_stored_tickets_and_the_frame_shows_them(
        string what, object? storedCount, object? storedTime, int loginAt, long count, long reference, string shown, string? warning)
    {
        using var rig = new LobbyRig();
        if (warning is not null) rig.Sink.Expect(LogLevel.Warning, warning);
        long t = UnixSeconds(rig);
        Store(rig, TicketKey, storedCount, 0);
        Store(rig, TimeKey, storedTime, t);
        rig.Clock.Advance(TimeSpan.FromSeconds(loginAt));

        rig.LogIn();
        rig.Host.Step();

        var ticket = UserCommonData.m_sTicketData;
        Assert.True((count, t + reference) == (ticket.nADViewTicket, ticket.nADViewTicketGenTime), what);
        AssertShown(rig.Lobby, shown);
        if (warning is not null) Assert.Single(rig.Sink.Find(LogLevel.Warning, warning));
    }

    [Fact]
    public void The_countdown_runs_down_and_a_ticket_arrives_on_its_step_while_the_stored_record_waits()
    {
        using var rig = new LobbyRig();
        long t = UnixSeconds(rig);
        rig.Host.Services.Settings.SetInt(TicketKey, 0);
        rig.Host.Services.Settings.SetInt(TimeKey, (int)t);
        rig.LogIn();
        rig.Host.Step();
        AssertShown(rig.Lobby, "00:10:00");

        rig.Clock.Advance(TimeSpan.FromSeconds(125));
        rig.Host.Step();
        AssertShown(rig.Lobby, "00:07:55");

        rig.Clock.Advance(TimeSpan.FromSeconds(474));
        rig.Host.Step();
        AssertShown(rig.Lobby, "00:00:01");

        // The frame's refill runs before the display: the step's end shows a ticket, never "00:00:00".
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        rig.Host.Step();
        AssertShown(rig.Lobby, "1");
        Assert.Equal(0, rig.Host.Services.Settings.GetInt(TicketKey));
    }

    [Fact]
    public void The_count_is_written_again_only_when_it_changes_not_every_frame()
    {
        using var rig = new LobbyRig();
        rig.LogIn();
        rig.Host.Step();
        string shown = rig.Lobby.m_lbAdTicketCountText!.Text;
        Assert.Equal("7", shown);

        // Frames that change nothing leave the very same text in place.
        rig.Host.Step(5);
        Assert.Same(shown, rig.Lobby.m_lbAdTicketCountText.Text);

        UserCommonData.m_sTicketData.nADViewTicket = 6;
        rig.Host.Step();
        AssertShown(rig.Lobby, "6");
    }

    [Fact]
    public void Nothing_is_refilled_or_shown_before_a_login_succeeds()
    {
        using var rig = new LobbyRig();
        rig.Server.Answer = _ => [Packets.LoginAck(-1)];
        rig.Host.Services.Settings.SetInt(TicketKey, 2);
        rig.RunUntilReceived(Protocol.Ids.TCP_ID.DG_LOGIN_REQ);
        rig.Host.Step(5);

        Assert.Equal(TicketData.MaxTickets, UserCommonData.m_sTicketData.nADViewTicket);
        Assert.Equal(0, UserCommonData.m_sTicketData.nADViewTicketGenTime);
        Assert.Equal(2, rig.Host.Services.Settings.GetInt(TicketKey));
    }

    private static long UnixSeconds(LobbyRig rig) => new DateTimeOffset(rig.Clock.UtcNow).ToUnixTimeSeconds();

    private static void Store(LobbyRig rig, string key, object? value, long origin)
    {
        var settings = rig.Host.Services.Settings;
        if (value is int offset) settings.SetInt(key, checked((int)(origin + offset)));
        else if (value is string text) settings.SetString(key, text);
    }

    // The count with its background and reward hint, or at no tickets the countdown; the
    // countdown's background shows in both cases.
    private static void AssertShown(TitleScene lobby, string shown)
    {
        bool countdown = shown.Contains(':');
        Assert.Equal(countdown, lobby.m_lbAdCoolTimeText!.GameObject.ActiveSelf);
        Assert.Equal(!countdown, lobby.m_lbAdTicketCountText!.GameObject.ActiveSelf);
        Assert.Equal(!countdown, lobby.m_goAdTicketCountBG!.ActiveSelf);
        Assert.Equal(!countdown, lobby.m_goAdRewardText!.ActiveSelf);
        Assert.True(lobby.m_goAdCoolTimeBG!.ActiveSelf);
        Assert.Equal(shown, countdown ? lobby.m_lbAdCoolTimeText.Text : lobby.m_lbAdTicketCountText.Text);
    }
}
