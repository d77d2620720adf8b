/*
 * Collects the name key of each character, numbered from 1, and requires the keys to be distinct
 * and known to LocaleText.
 */
using DiceTrail.Client.Scenes;
using DiceTrail.Client.UI;

namespace DiceTrail.Client.Tests.Scenes;

public class CharacterNamesTests
{
    [Fact]
    public void Every_character_has_a_name_of_its_own()
    {
        var keys = Enumerable.Range(1, CharacterFigures.CharacterCount).Select(CharacterNames.KeyOf).ToArray();

        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.All(keys, k => Assert.True(LocaleText.IsKey(k), k));
    }
}
