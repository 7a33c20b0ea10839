using Kethrune.Core;

namespace Kethrune.Accounts.Popups;

/// <summary>
/// The input rules of the account popups. Each check gives the text key (or, for the name-and-PIN popups, the text)
/// of the first message to show, or null when the input passes.
/// </summary>
public static class AccountValidation
{
    public const int MinPasswordLength = 4;
    public const int MinScreenNameLength = 5;
    public const int MaxScreenNameLength = 25;
    public const int PinLength = 4;

    public const string EnterPin4 = "Please enter a 4 digit PIN";
    public const string EnterAccountName = "Please enter an account name";
    public const string EnterPin = "Please enter PIN";
    public const string EnterUsername = "Please enter Username";
    public const string ResetEmailMissing = "Please enter an email address.";
    public const string ResetEmailInvalid = "Please enter a valid email address.";

    public static string? EmailError(string? email)
    {
        if (string.IsNullOrEmpty(email)) return "login_error_email_missing";
        return RegexUtilities.IsValidEmail(email) ? null : "login_error_email";
    }

    public static string? PasswordError(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "login_error_password_missing";
        return password.Length < MinPasswordLength ? "login_error_password_too_short" : null;
    }

    /// <summary>The reset popup's own check, with its texts as written.</summary>
    public static string? ResetEmailError(string? email)
    {
        if (string.IsNullOrEmpty(email)) return ResetEmailMissing;
        return RegexUtilities.IsValidEmail(email) ? null : ResetEmailInvalid;
    }

    /// <summary>Every failing rule overwrites the earlier one, so the last failing rule's key is the one shown.</summary>
    public static string? ScreenNameError(string? name)
    {
        name ??= "";
        string? error = null;
        if (name.Length < MinScreenNameLength) error = "sn_invalid_short";
        if (name.Length > MaxScreenNameLength) error = "sn_invalid_long";
        if (Util.IsStringProfane(name)) error = "sn_invalid_inappropriate";
        return error;
    }

    /// <summary>The creation popup's rules: the PIN first, then the name.</summary>
    public static string? NewAccountError(string? name, string? pin)
    {
        if ((pin ?? "").Length != PinLength) return EnterPin4;
        return string.IsNullOrEmpty(name) ? EnterAccountName : null;
    }

    /// <summary>The login popup's rules: a value still equal to the field's suggestion counts as not typed.</summary>
    public static string? LoginError(string? name, string nameDefault, string? pin, string pinDefault)
    {
        if (string.IsNullOrEmpty(pin) || pin == pinDefault) return EnterPin;
        return string.IsNullOrEmpty(name) || name == nameDefault ? EnterUsername : null;
    }
}
