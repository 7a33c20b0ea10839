/*
 * Runs tables of inputs through the account form checks of AccountValidation, where a null result
 * means the input is accepted and a string is the key or text of the message to show. The tables
 * probe both sides of the length limits and, where two rules fail at once, which message wins. The
 * last test samples the PIN generator instead. xUnit builds a new instance for each case, so the
 * constructor's reset of the core state runs before every one.
 */
using Kethrune.Accounts.Popups;
using Kethrune.Tests.Core;

namespace Kethrune.Tests.Accounts.Popups;

public sealed class AccountValidationTests
{
    public AccountValidationTests() => CoreTestState.Reset();

    /// <summary>
    /// Empty and null share the "missing" key, and other malformed input gets the general one. A
    /// bare host such as "ann@realm" is refused, but a bracketed address literal passes without a
    /// dotted name.
    /// </summary>
    [Theory]
    [InlineData("", "login_error_email_missing")]
    [InlineData(null, "login_error_email_missing")]
    [InlineData("ann", "login_error_email")]
    [InlineData("ann@", "login_error_email")]
    [InlineData("@realm.net", "login_error_email")]
    [InlineData("ann@realm", "login_error_email")]
    [InlineData("ann @realm.net", "login_error_email")]
    [InlineData("ann@realm.net", null)]
    [InlineData("ann.b-c@mail.realm.org", null)]
    [InlineData("ann@[10.0.0.1]", null)]
    public void EmailShapes(string? email, string? expected) => Assert.Equal(expected, AccountValidation.EmailError(email));

    [Theory]
    [InlineData("", "login_error_password_missing")]
    [InlineData("a", "login_error_password_too_short")]
    [InlineData("abc", "login_error_password_too_short")]
    [InlineData("abcd", null)]
    [InlineData("a long pass phrase", null)]
    public void PasswordLengths(string password, string? expected) => Assert.Equal(expected, AccountValidation.PasswordError(password));

    [Theory]
    [InlineData("", AccountValidation.ResetEmailMissing)]
    [InlineData("nope", AccountValidation.ResetEmailInvalid)]
    [InlineData("ann@realm.net", null)]
    public void ResetEmailTextsAreShownAsWritten(string email, string? expected) => Assert.Equal(expected, AccountValidation.ResetEmailError(email));

    /// <summary>
    /// 5 characters pass and 4 do not; 25 pass and 27 do not.
    /// </summary>
    [Theory]
    [InlineData("Aldr", "sn_invalid_short")]
    [InlineData("Aldri", null)]
    [InlineData("Aldric of the Northern Vale", "sn_invalid_long")]
    [InlineData("Aldric of the Northern Va", null)]
    [InlineData("", "sn_invalid_short")]
    public void ScreenNameLengths(string name, string? expected) => Assert.Equal(expected, AccountValidation.ScreenNameError(name));

    [Fact]
    public void AProfaneShortNameShowsTheLaterRulesText()
    {
        // A word of at most 4 letters also breaks the 5-character minimum, so the result shows
        // which message wins. First throws if the packaged list has no such word.
        string word = Kethrune.Core.Util.ReadPackagedText(Kethrune.Core.Util.OBSCENITIES_FILE)!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .First(w => w.Length <= 4);
        Assert.Equal("sn_invalid_inappropriate", AccountValidation.ScreenNameError(word));
        // Here the name is 8 to 11 characters long, within the length limits, so only the word
        // inside it can cause the refusal.
        Assert.Equal("sn_invalid_inappropriate", AccountValidation.ScreenNameError("Sir" + word + "alot"));
    }

    /// <summary>
    /// The PIN is judged before the name: with both empty, the PIN text is returned.
    /// </summary>
    [Theory]
    [InlineData("Aldric", "123", AccountValidation.EnterPin4)]
    [InlineData("Aldric", "12345", AccountValidation.EnterPin4)]
    [InlineData("", "", AccountValidation.EnterPin4)]
    [InlineData("", "1234", AccountValidation.EnterAccountName)]
    [InlineData("Aldric", "1234", null)]
    public void NewAccountPinAndName(string name, string pin, string? expected) => Assert.Equal(expected, AccountValidation.NewAccountError(name, pin));

    /// <summary>
    /// A field still equal to its default counts as not filled in, so "5555" against the default
    /// "5555" asks for a PIN. Login accepts the two-digit "12", unlike account creation.
    /// </summary>
    [Theory]
    [InlineData("Aldric", "Default", "", "5555", AccountValidation.EnterPin)]
    [InlineData("Aldric", "Default", "5555", "5555", AccountValidation.EnterPin)]
    [InlineData("Default", "Default", "12", "5555", AccountValidation.EnterUsername)]
    [InlineData("", "Default", "12", "5555", AccountValidation.EnterUsername)]
    [InlineData("Aldric", "Default", "12", "5555", null)]
    public void LoginPinAndName(string name, string nameDefault, string pin, string pinDefault, string? expected) =>
        Assert.Equal(expected, AccountValidation.LoginError(name, nameDefault, pin, pinDefault));

    [Fact]
    public void TheSuggestedPinHasFourDigitsAndIsNever9999()
    {
        // 60000 draws over the 8999 values from 1000 to 9998 hit each between six and seven times
        // on average, and the fixed seed keeps the outcome repeatable.
        var seen = new HashSet<string>();
        var random = new Random(7);
        for (int i = 0; i < 60000; i++) seen.Add(AccountCredentialInputAnchor.RandomPin(random));
        Assert.Contains("1000", seen);
        Assert.Contains("9998", seen);
        Assert.DoesNotContain("9999", seen);
        Assert.All(seen, p => Assert.Matches("^[1-9][0-9]{3}$", p));
    }
}
