namespace DiceTrail.Client.Scenes;

/// <summary>
/// The name of each of the 21 characters, as a locale key; the names follow the figures' headwear
/// (<see cref="CharacterFigures.Hat"/>: three top hats, three caps, three crowns, three with bear
/// ears, three with antennae, three with horns, three wizards).
/// </summary>
public static class CharacterNames
{
    private static readonly string[] Keys =
    [
        "lobby.character.dapper", "lobby.character.topper", "lobby.character.monty",
        "lobby.character.sporty", "lobby.character.skip", "lobby.character.captain",
        "lobby.character.kingRolo", "lobby.character.queenPip", "lobby.character.princeDot",
        "lobby.character.bruno", "lobby.character.honey", "lobby.character.teddy",
        "lobby.character.zib", "lobby.character.bleep", "lobby.character.nova",
        "lobby.character.grumble", "lobby.character.imp", "lobby.character.ember",
        "lobby.character.merla", "lobby.character.sage", "lobby.character.zephyr",
    ];

    /// <summary>The key of character <paramref name="character"/>'s name (1-21); the first name for anything else.</summary>
    public static string KeyOf(int character) => Keys[character is >= 1 and <= CharacterFigures.CharacterCount ? character - 1 : 0];
}
