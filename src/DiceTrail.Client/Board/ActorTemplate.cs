using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// The template of one character's piece: makes a new, detached piece object (with an
/// <see cref="Actor"/>) each time a team set needs one.
/// </summary>
public sealed class ActorTemplate
{
    private readonly Func<GameObject> _create;

    public ActorTemplate(string name, Func<GameObject> create)
    {
        Name = name;
        _create = create ?? throw new ArgumentNullException(nameof(create));
    }

    public string Name { get; }

    /// <summary>A new piece object; it joins a scene when it is given a parent there.</summary>
    public GameObject Create()
    {
        var piece = _create();
        if (piece.GetComponent<Actor>() is null)
            throw new InvalidOperationException($"Template '{Name}' made '{piece.Name}' without a piece record.");
        return piece;
    }

    public override string ToString() => Name;
}
