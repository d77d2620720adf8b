/*
 * Checks the two functions that decide about a nickname, without a server. NicknameRule.Normalize
 * returns the form to keep, or null for a refused name; NicknameSkeleton.Of gives names that look
 * alike the same string. The last test ties the server's length limit to the one in the protocol
 * library.
 */
using DiceTrail.Server.Lobby;

namespace DiceTrail.Server.Tests.Lobby;

public sealed class NicknameRuleTests
{
    /// <summary>
    /// Full-width letters become plain ones, e with a separate accent becomes the single letter é,
    /// and a closing ideographic space is dropped. The Hindi row carries two marks on one letter
    /// and must pass, so marks as such are no ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("Kim", "Kim")]
    [InlineData("김철수", "김철수")]
    [InlineData("Ｋｉｍ", "Kim")]
    [InlineData("Jose\u0301", "José")]
    [InlineData("Lee 2", "Lee 2")]
    [InlineData("कें", "कें")]
    [InlineData("Kim\u3000", "Kim")]
    public void A_visible_name_is_kept_in_its_compatibility_composed_form(string requested, string kept)
    {
        Assert.Equal(kept, NicknameRule.Normalize(requested));
    }

    /// <summary>
    /// In the row of four marks five are written: the first merges with the a into á, which leaves
    /// four on that letter.
    /// </summary>
    [Theory]
    [InlineData("hangul filler", "\u3164")]
    [InlineData("halfwidth hangul filler", "\uFFA0\uFFA0")]
    [InlineData("blank braille pattern", "\u2800")]
    [InlineData("filler beside a letter", "a\u3164")]
    [InlineData("a lone combining mark", "\u0301")]
    [InlineData("a mark after a space", "a \u0301")]
    [InlineData("sixty marks on one letter", "a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301")]
    [InlineData("four marks on one letter (one composes with it)", "a\u0301\u0302\u0303\u0304\u0305")]
    [InlineData("punctuation only", "...")]
    [InlineData("an ideographic space only", "\u3000")]
    [InlineData("a combining grapheme joiner", "a\u034Fb")]
    public void A_name_with_nothing_visible_to_read_or_with_piled_up_marks_is_refused(string what, string requested)
    {
        // The description serves as the failure message, since most of these names could not be
        // read in a test report.
        Assert.True(NicknameRule.Normalize(requested) is null, what);
    }

    [Theory]
    [InlineData("admin", "\u0430dmin")]
    [InlineData("admin", "ADMIN")]
    [InlineData("Bob", "\u0412\u043Eb")]
    [InlineData("KAPPA", "\u039A\u0391\u03A1\u03A1\u0391")]
    [InlineData("vip", "\u03BDip")]
    [InlineData("admin", "ａｄｍｉｎ")]
    public void Look_alikes_in_Cyrillic_Greek_or_full_width_have_one_skeleton(string latin, string lookAlike)
    {
        // Only the look-alike is normalized first; the Latin names are in plain form already.
        Assert.Equal(NicknameSkeleton.Of(latin), NicknameSkeleton.Of(NicknameRule.Normalize(lookAlike)!));
    }

    /// <summary>
    /// "Al" ends in a small L and "AI" in a capital i, which some fonts draw alike, yet they must
    /// not be merged. The Cyrillic Иван is the same name in another script but does not look like
    /// "Ivan".
    /// </summary>
    [Theory]
    [InlineData("Al", "AI")]
    [InlineData("김철수", "김철호")]
    [InlineData("Ivan", "Иван")]
    public void Names_that_read_differently_stay_apart(string one, string other)
    {
        Assert.NotEqual(NicknameSkeleton.Of(one), NicknameSkeleton.Of(other));
    }

    [Fact]
    public void The_limit_clients_show_and_stop_at_is_the_one_the_server_applies()
    {
        Assert.Equal(NicknameRule.MaxLength, DiceTrail.Protocol.NicknameLimit.MaxLength);
        // 가 is a single character that normalization leaves as one, so the string's length is
        // exactly the length being tested: the limit passes and one more is refused.
        Assert.NotNull(NicknameRule.Normalize(new string('가', DiceTrail.Protocol.NicknameLimit.MaxLength)));
        Assert.Null(NicknameRule.Normalize(new string('가', DiceTrail.Protocol.NicknameLimit.MaxLength + 1)));
    }
}
