namespace DiceTrail.Client.Match;

/// <summary>One queued move notice, fields in the order they travel.</summary>
public sealed class MoveQueue
{
    /// <summary>The user whose pieces move.</summary>
    public int _iUserID = -1;

    /// <summary>Piece bits of the moving pieces (bit i - 1 for piece i).</summary>
    public byte _MoveBotID = 255;

    /// <summary>The dice value of the move: the number of steps.</summary>
    public byte _byDiceNum = 255;

    /// <summary>The cell where the pieces end; 1 means they leave the board finished.</summary>
    public int _iPosition = -1;

    /// <summary>The owner of the captured pieces; 0 or less means no capture.</summary>
    public int _iGetUserID = -1;

    /// <summary>Piece bits of the captured pieces.</summary>
    public byte _iGetBotID = 255;
}
