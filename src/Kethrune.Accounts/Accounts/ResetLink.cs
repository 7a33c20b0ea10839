namespace Kethrune.Accounts;

/// <summary>
/// A password-reset link from a mail, "kethrune://reset-password?token=TOKEN". Only that form is taken: the token
/// is letters, digits, "-" and "_", so nothing else from outside reaches a request.
/// </summary>
public static class ResetLink
{
    public const string Scheme = "kethrune";
    public const string Action = "reset-password";

    public static bool TryParse(string? link, out string token)
    {
        token = "";
        if (string.IsNullOrWhiteSpace(link) || link.Length > 512) return false;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return false;
        if (!string.Equals(uri.Scheme, Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        if (!string.Equals(uri.Host, Action, StringComparison.OrdinalIgnoreCase) || uri.AbsolutePath is not ("" or "/")) return false;
        string? found = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != "token") continue;
            if (found != null) return false;
            found = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        if (found is not { Length: >= 20 and <= 128 } || !found.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        token = found;
        return true;
    }
}
