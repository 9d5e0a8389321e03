/*
 * Drives LoginFlowManager's two static input checks directly, with no screen or user pool. Each
 * check returns a bool and an out message that is empty exactly when the input passes, so the
 * tests compare both. The password tests depend on the check stopping at its first broken rule:
 * length, uppercase, lowercase, number, then special character.
 */
using Brightward.Game.Accounts;

namespace Brightward.Game.Tests.Accounts;

public sealed class InputRuleTests
{
    [Theory]
    [InlineData("participant@example.org", true)]
    [InlineData("A@B.C", true)]
    [InlineData("no at sign.example.org", false)]
    [InlineData("", false)]
    [InlineData("@example.org", false)]
    [InlineData("participant@", false)]
    [InlineData("participant@example", false)]
    [InlineData("participant@example.", false)]
    [InlineData("participant@@example.org", false)]
    [InlineData("participant@exa mple.org", false)]
    // Not anchored: text around a well-formed part is accepted.
    [InlineData("some words then a@b.c", true)]
    [InlineData("a b@c.d", true)]
    [InlineData("x@y.z and more", true)]
    public void Email_rule_matches_anywhere_in_the_text(string text, bool valid)
    {
        Assert.Equal(valid, LoginFlowManager.ValidateEmailAddress(text, out var error));
        Assert.Equal(valid ? "" : "Invalid Email Address", error);
    }

    [Theory]
    [InlineData("", "Password must be at least 8 characters.")]
    [InlineData("Abc1!xy", "Password must be at least 8 characters.")]
    [InlineData("abcdefgh", "Password must have at least 1 uppercase letter.")]
    [InlineData("abcdefg1!", "Password must have at least 1 uppercase letter.")]
    [InlineData("\u00c4bcdefg1!", "Password must have at least 1 uppercase letter.")]
    [InlineData("ABCDEFGH", "Password must have at least 1 lowercase letter.")]
    [InlineData("ABCDEFG!", "Password must have at least 1 lowercase letter.")]
    [InlineData("Abcdefgh", "Password must contain at least 1 number.")]
    [InlineData("Abcdefg!", "Password must contain at least 1 number.")]
    [InlineData("Abcdefg1", "Password must contain at least 1 special character.")]
    [InlineData("Abcdef1@", "Password must contain at least 1 special character.")]
    [InlineData("Abcdef1!", "")]
    [InlineData("Zz9-long enough", "")]
    public void Password_rules_report_the_first_one_broken(string password, string message)
    {
        Assert.Equal(message.Length == 0, LoginFlowManager.ValidatePassword(password, out var error));
        Assert.Equal(message, error);
    }

    public static TheoryData<char> SpecialCharacters() => new(@"=+^$*.?%!#/|_~`;}:()<>[{-".ToCharArray());

    public static TheoryData<char> OrdinaryCharacters() => new("@&'\",\\] ".ToCharArray());

    /// <summary>
    /// Guards the list itself, so a character dropped from it by mistake cannot silently shrink the
    /// theory below.
    /// </summary>
    [Fact]
    public void The_special_class_holds_exactly_25_characters() => Assert.Equal(25, SpecialCharacters().Count);

    /// <summary>
    /// "Abcdef1" plus one character is exactly 8 long and already has an uppercase letter, a
    /// lowercase letter and a number, so the result hangs on c alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialCharacters))]
    public void These_characters_count_as_special(char c) =>
        Assert.True(LoginFlowManager.ValidatePassword("Abcdef1" + c, out _));

    [Theory]
    [MemberData(nameof(OrdinaryCharacters))]
    public void These_characters_do_not_count_as_special(char c)
    {
        Assert.False(LoginFlowManager.ValidatePassword("Abcdef1" + c, out var error));
        Assert.Equal("Password must contain at least 1 special character.", error);
    }
}
