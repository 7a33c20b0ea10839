/*
 * Checks the shape of an e-mail address with one pattern, without contacting any server.
 */
using System.Text.RegularExpressions;

namespace Kethrune.Core;

public static class RegexUtilities
{
    private static readonly Regex s_email = new(
        @"^([\w\.\-]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    public static bool IsValidEmail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // A match that exceeds 200 ms counts as invalid and does not throw.
        try { return s_email.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
