using DiceTrail.Client.Board;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Match;

/// <summary>
/// The match's record of inconsistent piece data: lines kept in memory for the whole match and
/// written out, a batch at a time, to numbered files "Exception_N.txt" in the app's data directory.
/// Both the lines and the files are capped, so a server that keeps naming missing pieces can neither
/// fill the memory nor the disk.
/// </summary>
public sealed class MatchDiagnostics
{
    /// <summary>A match writes at most this many diagnostic files.</summary>
    public const int MaxFiles = 10;

    /// <summary>At most this many diagnostic lines are kept for a match, in memory and on disk.</summary>
    public const int MaxLines = 2000;

    /// <summary>Every line kept so far, oldest first.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>Number of the next diagnostic file.</summary>
    public int NextFile { get; set; } = 1;

    // How many of the lines earlier files hold: each file holds only what came after them.
    private int _linesWritten;

    /// <summary>Keeps one line, unless the cap is reached.</summary>
    public void Add(string line)
    {
        if (Lines.Count < MaxLines) Lines.Add(line);
    }

    /// <summary>Adds a dump of one user's pieces, naming the one that was wanted.</summary>
    public void AddUser(TeamPieces pieces, int user, int wanted)
    {
        Add("LogGetActor CHECK STARTUser ID: " + user + " botindex: " + wanted);
        if (pieces.ByUser.TryGetValue(user, out var list))
        {
            foreach (var piece in list)
            {
                int number = piece.GetComponent<Actor>()?.m_Index ?? BoardIndex.None;
                Add(number == wanted ? "m_index: " + number + " is the wanted piece" : "m_index: " + number + "bot: " + wanted);
            }
        }
        Add("LogGetActor CHECK END");
    }

    /// <summary>Adds a line for every piece of every user.</summary>
    public void AddBoard(TeamPieces pieces)
    {
        foreach (var (user, list) in pieces.ByUser)
        {
            foreach (var piece in list)
            {
                Add("All ClientMapInfo User id = " + user + "Bot ID = " + piece.GetComponent<Actor>()?.m_Index);
            }
        }
    }

    /// <summary>
    /// Writes the lines kept since the last file to the next numbered file; once the file cap is
    /// reached, warns once on <paramref name="log"/> and writes nothing more. <paramref name="describeBoard"/> adds the lines
    /// that picture the board, only when a file is actually written.
    /// </summary>
    public void WriteFile(Log log, Action describeBoard)
    {
        if (Lines.Count == 0) return;
        if (NextFile > MaxFiles)
        {
            if (NextFile++ == MaxFiles + 1)
            {
                log.Warning($"Match: {MaxFiles} diagnostic files written; no more are written in this match.");
            }
            return;
        }
        describeBoard();
        string file = "Exception_" + NextFile + ".txt";
        NextFile++;
        var fresh = Lines.GetRange(_linesWritten, Lines.Count - _linesWritten);
        _linesWritten = Lines.Count;
        try
        {
            // Replaced, not appended: the numbers start again every match, and a file must not grow
            // from match to match.
            Helper.ReplaceLog(file, fresh);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"Match: the diagnostic file {file} could not be written: {exception.Message}");
        }
    }
}
