using DiceTrail.Client.Board;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol.Board;

namespace DiceTrail.Client.Match;

/// <summary>
/// Each user's piece objects (team id = user id), in the order team set-up adds them, and the
/// lookups the match makes over them.
/// </summary>
public sealed class TeamPieces
{
    /// <summary>The piece lists by user.</summary>
    public Dictionary<int, List<GameObject>> ByUser { get; } = new();

    /// <summary>Appends a piece to its team's list, creating the list on first use.</summary>
    public void Add(int team, GameObject piece)
    {
        if (!ByUser.TryGetValue(team, out var pieces))
        {
            pieces = new List<GameObject>();
            ByUser.Add(team, pieces);
        }
        pieces.Add(piece);
    }

    /// <summary>Empties a team's piece list, if it has one.</summary>
    public void Clear(int team)
    {
        if (ByUser.TryGetValue(team, out var pieces)) pieces.Clear();
    }

    /// <summary>The piece of a user with that number, or null.</summary>
    public Actor? Find(int user, int number)
    {
        if (!ByUser.TryGetValue(user, out var pieces)) return null;
        foreach (var piece in pieces)
        {
            var actor = piece.GetComponent<Actor>();
            if (actor is not null && actor.m_Index == number) return actor;
        }
        return null;
    }

    /// <summary>The pieces of a user standing on a cell other than the start.</summary>
    public List<Actor> OnCell(int user, int cell)
    {
        var found = new List<Actor>();
        if (cell == BoardIndex.Start || !ByUser.TryGetValue(user, out var pieces)) return found;
        foreach (var piece in pieces)
        {
            var actor = piece.GetComponent<Actor>();
            if (actor is not null && actor.m_currentBoardIdx == cell) found.Add(actor);
        }
        return found;
    }

    /// <summary>How many of a user's pieces have not finished; -1 when the user has no piece list.</summary>
    public int Alive(int user)
    {
        if (!ByUser.TryGetValue(user, out var pieces)) return -1;
        int alive = 0;
        foreach (var piece in pieces)
        {
            if (piece.GetComponent<Actor>() is { m_bGameClear: false }) alive++;
        }
        return alive;
    }
}
