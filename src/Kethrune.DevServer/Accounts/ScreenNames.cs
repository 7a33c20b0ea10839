using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// What a player may call themselves: a name that reads as what it is (no control, direction-override or
/// zero-width characters), not the name official chat lines carry, and not another account's.
/// </summary>
internal static class ScreenNames
{
    public const int MaxLength = UserServiceHandlers.MaxScreenNameLength;
    /// <summary>The sender name of official lines: no player may pass for the operators.</summary>
    public const string Reserved = "KETHRUNE";
    // Names that claim to speak for the operators, as a name's key reads: none may begin with the first, nor be one
    // of the others (which begin everyday names too: Stafford, Systema).
    // Each word of a name is held against them too, so "Mod_Fay" or "Fay Official" claim no more than "Mod" does.
    private static readonly string[] OfficialPrefixes = ["KETHRUNE", "OFFICIAL", "MODERATOR", "ADMINISTRATOR", "GAMEMASTER", "DEVELOPER"];
    private static readonly string[] OfficialNames = ["ADMIN", "STAFF", "SUPPORT", "SYSTEM", "MOD", "GM", "DEV"];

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
                || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ') || ShowsBlank(rune.Value))
                return "Screenname holds a character that cannot be shown";
        }
        if (EnumerateOrNull(name) is null)
            return "Screenname holds a character that cannot be shown";
        if (name.Any(IsLatinLookAlike) || EnumerateOrNull(name)!.Any(r => IsLatinLookAlike(r.Value)))
            return "Screenname holds letters drawn to look like other letters";
        if (MixesLookAlikeAlphabets(name))
            return "Screenname mixes letters of different alphabets";
        string spelled = Spelled(name);
        if (ClaimsOfficial(Reads(Key(spelled))) || Words(spelled).Any(word => ClaimsOfficial(Reads(Key(word)))))
            return "Screenname is reserved";
        return null;
    }

    // Symbols written for the letters they are drawn like ("St@ff", "$taff", "Adm!n"), read as those letters when a
    // name is held against the operators' words; a name's key, which tells whether it is taken, keeps them apart.
    private static string Spelled(string name) => name.Replace('@', 'a').Replace('$', 's').Replace('!', 'i').Replace('|', 'l');

    private static bool ClaimsOfficial(string reads) =>
        OfficialPrefixes.Any(word => reads.StartsWith(Reads(word), StringComparison.Ordinal)) || OfficialNames.Any(word => reads == Reads(word));

    // A key with I and L made one letter: a lower-case l reads as I in the key, so "Official" and "OFFICIAL" meet.
    private static string Reads(string key) => key.Replace('L', 'I');

    private static IEnumerable<string> Words(string name)
    {
        var word = new StringBuilder();
        foreach (char c in name + " ")
        {
            if (char.IsLetterOrDigit(Plain(c))) { word.Append(c); continue; }
            if (word.Length > 0) yield return word.ToString();
            word.Clear();
        }
    }

    // Letters and symbols that are drawn as nothing: Hangul fillers, the blank Braille cell, invisible marks and
    // variation selectors. A name of them shows as blank, and beside letters they pad a name apart from another.
    private static bool ShowsBlank(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x034F or 0x17B4 or 0x17B5
        or >= 0x180B and <= 0x180F or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF or 0x1D159 or >= 0x1D173 and <= 0x1D17A;

    // Scripts and symbol blocks whose letters are drawn as Latin capitals or styled Latin: IPA and phonetic small
    // capitals, modifier letters, letterlike forms and Roman numerals, enclosed forms, Cherokee, Lisu, and the mathematical
    // alphabets.
    private static bool IsLatinLookAlike(char c) => IsLatinLookAlike((int)c);

    private static bool IsLatinLookAlike(int c) => c is >= 0x0250 and <= 0x02FF or >= 0x1D00 and <= 0x1DBF or >= 0x13A0 and <= 0x13FF
        or >= 0xAB70 and <= 0xABBF or >= 0xA4D0 and <= 0xA4FF or >= 0x2100 and <= 0x218F or >= 0x2460 and <= 0x24FF
        or >= 0x1D400 and <= 0x1D7FF or >= 0x1F100 and <= 0x1F1FF or >= 0xA720 and <= 0xA7FF;

    private enum Alphabet { None, Latin, Cyrillic, Greek }

    // Letters that look the same in these alphabets: a name may use one of them, not several.
    private static Alphabet AlphabetOf(char c) => c switch
    {
        >= 'A' and <= 'Z' or >= 'a' and <= 'z' => Alphabet.Latin,
        >= '\u00C0' and <= '\u024F' when char.IsLetter(c) => Alphabet.Latin,
        >= '\u0370' and <= '\u03FF' => Alphabet.Greek,
        >= '\u0400' and <= '\u052F' => Alphabet.Cyrillic,
        _ => Alphabet.None,
    };

    private static bool MixesLookAlikeAlphabets(string name)
    {
        var seen = Alphabet.None;
        foreach (char c in name)
        {
            var alphabet = AlphabetOf(c);
            if (alphabet == Alphabet.None) continue;
            if (seen != Alphabet.None && seen != alphabet) return true;
            seen = alphabet;
        }
        return false;
    }

    // Cyrillic and Greek letters drawn as a Latin one, read as that letter.
    private static readonly Dictionary<char, char> LookAlikes = new()
    {
        ['А'] = 'A', ['В'] = 'B', ['С'] = 'C', ['Е'] = 'E', ['Н'] = 'H', ['І'] = 'I', ['Ј'] = 'J', ['К'] = 'K', ['М'] = 'M',
        ['О'] = 'O', ['Р'] = 'P', ['Ѕ'] = 'S', ['Т'] = 'T', ['Х'] = 'X', ['У'] = 'Y', ['Ү'] = 'Y', ['а'] = 'a', ['с'] = 'c',
        ['е'] = 'e', ['і'] = 'i', ['ј'] = 'j', ['о'] = 'o', ['р'] = 'p', ['ѕ'] = 's', ['х'] = 'x', ['у'] = 'y', ['ԁ'] = 'd',
        ['ԛ'] = 'q', ['ԝ'] = 'w', ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K',
        ['Μ'] = 'M', ['Ν'] = 'N', ['Ο'] = 'O', ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X', ['α'] = 'a', ['ι'] = 'i',
        ['κ'] = 'k', ['ν'] = 'v', ['ο'] = 'o', ['ρ'] = 'p', ['υ'] = 'u', ['χ'] = 'x', ['l'] = 'I', ['0'] = 'O', ['1'] = 'I',
        ['3'] = 'E', ['4'] = 'A', ['5'] = 'S', ['7'] = 'T', ['8'] = 'B',
    };

    // The plain letter of each accented Latin letter from U+00C0 to U+024F ('.' where none): the program runs
    // without the culture data that would decompose them.
    private const string LatinBases =
        "AAAAAAACEEEEIIII.NOOOOO.OUUUUYPsaaaaaaaceeeeiiii.nooooo.ouuuuypyAaAaAaCcCcCcCcDdDdEeEeEeEeEeGgGgGgGgHhHhIiIiIiIiIiIiJjKk.LlLlLlLlLlNnNnNn...OoOoOoOoRrRrRrSsSsSsSsTtTtTtUuUuUuUuUuUuWwYyYZzZzZzsb......................I........Oo.............Uu...................DDdLLlNNnAaIiOoUuUuUuUuUu.AaAa....GgKkOoOo..jDDdGg..NnAa....AaAaEeEeIiIiOoOoRrRrUuUuSsTt..Hh......AaEeOoOoOoOoYy............................";

    private static char Plain(char c) => c switch
    {
        >= '\uFF01' and <= '\uFF5E' => (char)(c - 0xFEE0),
        >= '\u00C0' and <= '\u024F' when LatinBases[c - 0xC0] != '.' => LatinBases[c - 0xC0],
        _ => c,
    };

    /// <summary>
    /// What a name reads as: full-width forms and accents dropped, look-alike letters and digits read as the
    /// Latin letter they resemble, case and everything but letters and digits ignored. Two names with one key
    /// cannot be told apart on screen.
    /// </summary>
    public static string Key(string name)
    {
        var key = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            char plain = Plain(c);
            if (!char.IsLetterOrDigit(plain)) continue;
            key.Append(char.ToUpperInvariant(LookAlikes.GetValueOrDefault(plain, plain)));
        }
        return key.ToString();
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

    /// <summary>Whether another account already shows this name, or one that reads the same (<see cref="Key"/>).</summary>
    public static bool TakenByAnother(SqliteConnection connection, SqliteTransaction? transaction, string name, long accountId)
    {
        var login = AccountMappings.Find(connection, transaction, AccountMappings.ScreenName, name.ToUpperInvariant());
        if (login is not null && login.AccountId != accountId)
            return true;
        var shown = AccountMappings.Find(connection, transaction, AccountMappings.ScreenNameKey, Key(name));
        if (shown is not null && shown.AccountId != accountId)
            return true;
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT 1 FROM accounts WHERE screen_name = $name COLLATE NOCASE AND id <> $id LIMIT 1;";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$id", accountId);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>The account now shows this name: its key is the account's, and the key of its old name is free.</summary>
    public static void Claim(SqliteConnection connection, SqliteTransaction transaction, string name, long accountId, long nowMs)
    {
        string key = Key(name);
        foreach (var old in AccountMappings.ForAccount(connection, transaction, accountId, AccountMappings.ScreenNameKey))
            if (old.Id != key) AccountMappings.Remove(connection, transaction, AccountMappings.ScreenNameKey, old.Id, accountId);
        if (key.Length > 0) AccountMappings.Put(connection, transaction, AccountMappings.ScreenNameKey, key, accountId, null, name, nowMs);
    }

    /// <summary>
    /// Claims the key of the account's name when it does not hold it (a name kept before keys, or before its key read
    /// digits as letters) and no other account holds it.
    /// </summary>
    public static void ClaimIfUnkept(SqliteConnection connection, SqliteTransaction transaction, string name, long accountId, long nowMs)
    {
        string key = Key(name);
        var held = AccountMappings.ForAccount(connection, transaction, accountId, AccountMappings.ScreenNameKey);
        if (held.Any(m => m.Id == key)) return;
        if (held.Count > 0 && AccountMappings.Find(connection, transaction, AccountMappings.ScreenNameKey, key) is { } other && other.AccountId != accountId) return;
        Claim(connection, transaction, name, accountId, nowMs);
    }
}
