namespace DiceTrail.Server.Rules;

/// <summary>The dice of one match: a stream the server commits to before the first roll and reveals after
/// the end, so that every value it drew can be checked.</summary>
public interface ICommittedDice : IDiceSource
{
    /// <summary>The secret the values follow from; shown to the players only once the match is over.</summary>
    byte[] Seed { get; }

    /// <summary>How many values have been drawn: the place of the next one.</summary>
    int Drawn { get; }
}
