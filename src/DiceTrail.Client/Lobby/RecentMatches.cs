using System.Globalization;
using DiceTrail.Client.Replay;
using DiceTrail.Client.UI;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>
/// The recent matches beside the profile: the newest replays with their date, opponents and
/// result, filled each time the profile opens; a tap plays one. A file that cannot be played says
/// so on its row, and a tap tells why.
/// </summary>
public sealed class RecentMatches : Component
{
    public MatchFeed? Feed;

    public ReplayProblemNotice? m_Notice;

    /// <summary>The rows, newest first (scene data).</summary>
    public Row[] m_Rows = [];

    /// <summary>Shown when there is no replay yet (scene data).</summary>
    public GameObject? m_goEmpty;

    private readonly Dictionary<Row, Action> _onTap = new();

    /// <summary>One row: the button and its three labels.</summary>
    public sealed record Row(Button Button, Label Date, Label Opponents, Label Result);

    /// <summary>Reads the newest replays into the rows.</summary>
    public void Refresh()
    {
        if (Feed is null) return;
        var files = Feed.Library.Files();
        m_goEmpty?.SetActive(files.Count == 0);
        for (int i = 0; i < m_Rows.Length; i++)
        {
            var row = m_Rows[i];
            row.Button.GameObject.SetActive(i < files.Count);
            if (i < files.Count) Fill(row, files[i]);
        }
    }

    /// <summary>The tap on a row: plays its replay, or tells why it cannot be played.</summary>
    public void BTN_Row(int index)
    {
        if (index >= 0 && index < m_Rows.Length && _onTap.TryGetValue(m_Rows[index], out var tap)) tap();
    }

    protected override void OnEnabled() => Refresh();

    private void Fill(Row row, string file)
    {
        try
        {
            var recording = ReplayReader.Read(file);
            var summary = ReplaySummary.Of(recording);
            row.Date.Text = summary.StartedUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            if (summary.Opponents.Count == 0) LocaleText.SetKey(row.Opponents, "lobby.replays.alone");
            else LocaleText.SetKey(row.Opponents, "lobby.replays.vs", string.Join(", ", summary.Opponents));
            LocaleText.SetKey(row.Result, summary.Result switch
            {
                ReplayResult.Won => "lobby.replays.won",
                ReplayResult.Lost => "lobby.replays.lost",
                _ => "lobby.replays.unfinished",
            });
            row.Result.Color = summary.Result switch
            {
                ReplayResult.Won => new Engine.Rendering.Color(40, 150, 90),
                ReplayResult.Lost => new Engine.Rendering.Color(200, 70, 70),
                _ => new Engine.Rendering.Color(110, 104, 132),
            };
            _onTap[row] = () => ReplayLauncher.Play(Host, Feed!, recording);
        }
        catch (ReplayFileException e)
        {
            Log.Warning($"Replay: {e.Message}");
            row.Date.Text = "";
            LocaleText.SetKey(row.Opponents, "lobby.replays.broken");
            LocaleText.SetKey(row.Result, "lobby.replays.unfinished");
            _onTap[row] = () => m_Notice?.Show(e);
        }
    }
}
