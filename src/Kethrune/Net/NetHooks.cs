using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Net;

/// <summary>
/// What the channels hand to subsystems that are built elsewhere (analytics, guild, shop, PvP, player,
/// localisation). Each hook is optional; an empty one means that subsystem is not there.
/// </summary>
public static class NetHooks
{
    /// <summary>Counts an analytics event with three taxonomy levels.</summary>
    public static Action<string, string, string, string>? CountEvent;

    /// <summary>The player's guild taking "guildUpdates"; set only while the player has a guild.</summary>
    public static Action<Dictionary<string, object?>>? PlayerGuildUpdates;

    /// <summary>The rewarded-video service's run-time settings ("AD_SETTINGS"; null when not text).</summary>
    public static Action<string?>? AdSettings;

    /// <summary>The limited-time offers of "RUNTIME_LTOS", template name to template data.</summary>
    public static Action<Dictionary<string, object?>>? RuntimeLtos;

    /// <summary>The PvP manager's weekly season; empty while there is no PvP manager.</summary>
    public static Action<int>? PvpWeeklySeason;

    /// <summary>Tells the player model that there are new friends.</summary>
    public static Action? PlayerHasNewFriends;

    /// <summary>The localisation store's current language code, two upper-case letters.</summary>
    public static Func<string> LocaleCode = static () => "EN";

    /// <summary>The name of a language code ("EN" for 25, "JA" for 56).</summary>
    public static Func<int, string> LanguageName = DefaultLanguageName;

    public static string DefaultLanguageName(int code) => code switch
    {
        GameConstants.LANGUAGE_EN => "EN",
        GameConstants.LANGUAGE_JA => "JA",
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    internal static void Count(string name, string kingdom, string phylum, string order)
    {
        var count = CountEvent;
        if (count == null) return;
        try { count(name, kingdom, phylum, order); }
        catch (Exception ex) { GameLog.error("Counting " + name + " failed: " + ex.Message, TransactionManager.Section); }
    }

    /// <summary>Back to no hooks (tests).</summary>
    internal static void Reset()
    {
        CountEvent = null;
        PlayerGuildUpdates = null;
        AdSettings = null;
        RuntimeLtos = null;
        PvpWeeklySeason = null;
        PlayerHasNewFriends = null;
        LocaleCode = static () => "EN";
        LanguageName = DefaultLanguageName;
    }
}
