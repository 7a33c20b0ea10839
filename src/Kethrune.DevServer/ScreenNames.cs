using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer;

/// <summary>
/// What a player may call themselves: a name that reads as what it is (no control, direction-override or
/// zero-width characters), not the name official chat lines carry, and not another account's.
/// </summary>
internal static class ScreenNames
{
    public const int MaxLength = UserServiceHandlers.MaxScreenNameLength;
    /// <summary>The sender name of official lines: no player may pass for the operators.</summary>
    public const string Reserved = "KETHRUNE";

    /// <summary>Null when the name may be used; else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
            return "Screenname is missing or too long";
        if (name.Trim().Length != name.Length)
            return "Screenname starts or ends with a space";
        foreach (var rune in EnumerateOrNull(name) ?? [])
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' '))
                return "Screenname holds a character that cannot be shown";
        }
        if (EnumerateOrNull(name) is null)
            return "Screenname holds a character that cannot be shown";
        var folded = new StringBuilder();
        foreach (char c in name)
        {
            // Full-width forms read as their plain letters.
            char plain = c is >= '\uFF01' and <= '\uFF5E' ? (char)(c - 0xFEE0) : c;
            if (char.IsLetterOrDigit(plain)) folded.Append(char.ToUpperInvariant(plain));
        }
        if (folded.ToString() == Reserved)
            return "Screenname is reserved";
        return null;
    }

    // Null for text with a lone surrogate.
    private static List<Rune>? EnumerateOrNull(string text)
    {
        var runes = new List<Rune>(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return null;
            runes.Add(rune);
            i += used;
        }
        return runes;
    }

    /// <summary>Whether another account already shows this name (letters compared without case).</summary>
    public static bool TakenByAnother(SqliteConnection connection, SqliteTransaction? transaction, string name, long accountId)
    {
        var login = AccountMappings.Find(connection, transaction, AccountMappings.ScreenName, name.ToUpperInvariant());
        if (login is not null && login.AccountId != accountId)
            return true;
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT 1 FROM accounts WHERE screen_name = $name COLLATE NOCASE AND id <> $id LIMIT 1;";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteScalar() is not null;
    }
}
