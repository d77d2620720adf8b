using DiceTrail.Protocol.Board;

namespace DiceTrail.Server.Rules;

/// <summary>
/// The rules of one match, with no time and no network: whose turn it is, the values of the current
/// roll, where every piece stands, captures, finishing and the winner. Every request is checked; a
/// refused one changes nothing.
/// </summary>
public sealed class MatchRules
{
    /// <summary>Pieces each user owns.</summary>
    public const int PiecesPerUser = 4;

    /// <summary>A 6 brings one more value, up to this many values per roll.</summary>
    public const int MaxValuesPerRoll = 3;

    private readonly IDiceSource _dice;
    private readonly int[] _userIds;
    private readonly Dictionary<int, int[]> _positions = new();
    private readonly List<byte> _pending = new();
    private int _turn;
    private bool _capturedThisRoll;

    /// <summary>A match between the given users (turn order as listed); the first one rolls first.</summary>
    public MatchRules(IReadOnlyList<int> userIds, IDiceSource dice)
    {
        if (userIds.Count < 2 || userIds.Distinct().Count() != userIds.Count || userIds.Any(u => u is < 1 or > 255))
        {
            throw new ArgumentException("a match needs two or more distinct user ids from 1 to 255", nameof(userIds));
        }
        _dice = dice;
        _userIds = userIds.ToArray();
        foreach (int user in _userIds)
        {
            _positions[user] = Enumerable.Repeat(BoardIndex.Start, PiecesPerUser).ToArray();
        }
    }

    /// <summary>A match as <see cref="State"/> gave it, played on with <paramref name="dice"/>. Throws
    /// <see cref="ArgumentException"/> for a state no match can be in.</summary>
    public static MatchRules Restore(RulesState state, IDiceSource dice)
    {
        var rules = new MatchRules(state.UserIds, dice);
        if (state.Positions.Length != state.UserIds.Length || state.Positions.Any(p => p.Length != PiecesPerUser)
            || state.Turn < 0 || state.Turn >= state.UserIds.Length || state.Pending.Length > MaxValuesPerRoll
            || state.Pending.Any(v => v is < 1 or > 6) || (state.Phase == TurnPhase.Move) != (state.Pending.Length > 0))
        {
            throw new ArgumentException("a stored match whose pieces, turn or values no match can have", nameof(state));
        }
        for (int i = 0; i < state.UserIds.Length; i++)
        {
            state.Positions[i].CopyTo(rules._positions[state.UserIds[i]], 0);
        }
        rules._pending.AddRange(state.Pending.Select(v => (byte)v));
        rules._turn = state.Turn;
        rules._capturedThisRoll = state.CapturedThisRoll;
        rules.Phase = state.Phase;
        rules.WinnerUserId = state.WinnerUserId;
        return rules;
    }

    /// <summary>The match as it stands, to be stored.</summary>
    public RulesState State() => new(
        _userIds.ToArray(), _userIds.Select(u => _positions[u].ToArray()).ToArray(), _pending.Select(v => (int)v).ToArray(),
        _turn, _capturedThisRoll, Phase, WinnerUserId);

    /// <summary>The users in turn order.</summary>
    public IReadOnlyList<int> UserIds => _userIds;

    /// <summary>The user whose turn it is (the winner once the match is over).</summary>
    public int CurrentUserId => _userIds[_turn];

    /// <summary>What the match waits for.</summary>
    public TurnPhase Phase { get; private set; } = TurnPhase.Roll;

    /// <summary>The values of the current roll not yet played, in order.</summary>
    public IReadOnlyList<byte> PendingValues => _pending;

    /// <summary>The winner's user id, or -1 while the match runs.</summary>
    public int WinnerUserId { get; private set; } = BoardIndex.None;

    /// <summary>Where a piece (1 to 4) of a user stands: 1000 home, a cell index, 1024 the start
    /// reached exactly, 1 finished.</summary>
    public int PositionOf(int userId, int piece) => _positions[userId][piece - 1];

    /// <summary>Put a piece on a position directly (a match laid out for a test).</summary>
    internal void Place(int userId, int piece, int position) => _positions[userId][piece - 1] = position;

    /// <summary>How many of the user's pieces have finished.</summary>
    public int FinishedCount(int userId) => _positions[userId].Count(p => p == BoardIndex.Finished);

    /// <summary>Roll the dice for the current user: one value, and one more after each 6, at most three.</summary>
    public RuleRefusal Roll(int userId, out IReadOnlyList<byte> values)
    {
        values = Array.Empty<byte>();
        RuleRefusal refusal = Phase switch
        {
            TurnPhase.Over => RuleRefusal.GameOver,
            _ when userId != CurrentUserId => RuleRefusal.NotYourTurn,
            TurnPhase.Move => RuleRefusal.AlreadyRolled,
            _ => RuleRefusal.None,
        };
        if (refusal != RuleRefusal.None)
        {
            return refusal;
        }
        do
        {
            int value = _dice.Next();
            if (value is < 1 or > 6)
            {
                throw new InvalidOperationException($"dice gave {value}");
            }
            _pending.Add((byte)value);
        }
        while (_pending[^1] == 6 && _pending.Count < MaxValuesPerRoll);
        _capturedThisRoll = false;
        Phase = TurnPhase.Move;
        values = _pending.ToArray();
        return RuleRefusal.None;
    }

    /// <summary>Check a move of the given pieces by the next unplayed value without making it.</summary>
    public RuleRefusal Check(int userId, byte pieces, byte value)
    {
        if (Phase == TurnPhase.Over)
        {
            return RuleRefusal.GameOver;
        }
        if (userId != CurrentUserId)
        {
            return RuleRefusal.NotYourTurn;
        }
        if (Phase == TurnPhase.Roll)
        {
            return RuleRefusal.NotRolled;
        }
        if (value != _pending[0])
        {
            return RuleRefusal.WrongValue;
        }
        if (pieces == 0 || (pieces & ~0x0F) != 0)
        {
            return RuleRefusal.BadPieces;
        }
        int[] mine = _positions[userId];
        int cell = BoardIndex.None;
        int count = 0;
        for (int i = 0; i < PiecesPerUser; i++)
        {
            if ((pieces & (1 << i)) == 0)
            {
                continue;
            }
            if (mine[i] == BoardIndex.Finished)
            {
                return RuleRefusal.FinishedPiece;
            }
            if (cell != BoardIndex.None && mine[i] != cell)
            {
                return RuleRefusal.NotTogether;
            }
            cell = mine[i];
            count++;
        }
        if (cell == BoardIndex.Start)
        {
            return count == 1 ? RuleRefusal.None : RuleRefusal.HomeStack;
        }
        return StackAt(userId, cell) == pieces ? RuleRefusal.None : RuleRefusal.StackSplit;
    }

    /// <summary>Move the given pieces by the next unplayed value; the target is the board's, never the client's.</summary>
    public RuleRefusal Move(int userId, byte pieces, byte value, out MoveOutcome? outcome)
    {
        outcome = null;
        RuleRefusal refusal = Check(userId, pieces, value);
        if (refusal != RuleRefusal.None)
        {
            return refusal;
        }
        int[] mine = _positions[userId];
        int from = mine[LowestPiece(pieces) - 1];
        int target = BoardGraph.Destination(from, value);
        for (int i = 0; i < PiecesPerUser; i++)
        {
            if ((pieces & (1 << i)) != 0)
            {
                mine[i] = target;
            }
        }
        int capturedUser = 0;
        byte capturedPieces = 0;
        if (target != BoardIndex.Finished && !BoardIndex.IsExactStart(target))
        {
            foreach (int other in _userIds.Where(u => u != userId))
            {
                byte stack = StackAt(other, target);
                if (stack != 0)
                {
                    for (int i = 0; i < PiecesPerUser; i++)
                    {
                        if ((stack & (1 << i)) != 0)
                        {
                            _positions[other][i] = BoardIndex.Start;
                        }
                    }
                    // A landing always captures, so no cell ever holds two users' pieces.
                    capturedUser = other;
                    capturedPieces = stack;
                    _capturedThisRoll = true;
                    break;
                }
            }
        }
        _pending.RemoveAt(0);
        int next = BoardIndex.None;
        if (FinishedCount(userId) == PiecesPerUser)
        {
            WinnerUserId = userId;
            Phase = TurnPhase.Over;
            _pending.Clear();
        }
        else if (_pending.Count == 0)
        {
            if (!_capturedThisRoll)
            {
                _turn = (_turn + 1) % _userIds.Length;
            }
            Phase = TurnPhase.Roll;
            next = CurrentUserId;
        }
        outcome = new MoveOutcome(userId, pieces, value, from, target, capturedUser, capturedPieces, next);
        return RuleRefusal.None;
    }

    /// <summary>The moves the user may make with a value: one mask per stack on the board and one
    /// piece from home.</summary>
    public IReadOnlyList<byte> LegalMasks(int userId)
    {
        var masks = new List<byte>();
        int[] mine = _positions[userId];
        bool homeTaken = false;
        for (int i = 0; i < PiecesPerUser; i++)
        {
            int cell = mine[i];
            if (cell == BoardIndex.Finished)
            {
                continue;
            }
            if (cell == BoardIndex.Start)
            {
                if (!homeTaken)
                {
                    masks.Add((byte)(1 << i));
                    homeTaken = true;
                }
                continue;
            }
            byte stack = StackAt(userId, cell);
            if (LowestPiece(stack) == i + 1)
            {
                masks.Add(stack);
            }
        }
        return masks;
    }

    private byte StackAt(int userId, int cell)
    {
        int[] positions = _positions[userId];
        byte bits = 0;
        for (int i = 0; i < PiecesPerUser; i++)
        {
            if (positions[i] == cell)
            {
                bits |= (byte)(1 << i);
            }
        }
        return bits;
    }

    private static int LowestPiece(byte pieces)
    {
        for (int i = 0; i < PiecesPerUser; i++)
        {
            if ((pieces & (1 << i)) != 0)
            {
                return i + 1;
            }
        }
        return BoardIndex.None;
    }
}
