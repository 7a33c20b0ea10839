using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>System messages to the player's guild channel; nothing is sent for a player outside a guild.</summary>
public static class GuildChat
{
    /// <summary>The colours of the aether hunt: its summons and donations are announced per colour.</summary>
    public static readonly string[] AetherColours = ["green", "red", "blue", "purple", "white"];

    public const string EventsSheet = "Events";

    /// <summary>A guild aether-hunt pack tells the guild who summoned with it.</summary>
    public static void AnnounceSummon(GameContext game, string pack)
    {
        foreach (var colour in AetherColours)
        {
            string prefix = "e_card_pack_guild_aetherhunt_" + colour;
            if (pack == prefix) AnnounceByPlayer(game, "e_events_guild_aetherhunt_" + colour + "_summon");
            else if (pack == prefix + "_multi") AnnounceByPlayer(game, "e_events_guild_aetherhunt_" + colour + "_summonTen");
        }
    }

    /// <summary>The player's screen name, a blank and the localised text of the key.</summary>
    public static void AnnounceByPlayer(GameContext game, string key)
    {
        Send(game, PlayerName(game) + " " + QZ.Loc(key, EventsSheet));
    }

    /// <summary>A raid's line in the guild's chat: its summon ("guildraid_chat_raidStart") or its boss's fall ("guildraid_chat_raidVictory"), by the player.</summary>
    public static void AnnounceRaid(GameContext game, string key, string raidId)
    {
        string boss = RaidInfo.Of(game, raidId) is { } raid ? RaidInfo.BossName(raid) : raidId;
        Send(game, QZ.LocWithParams(key, EventsSheet, new Dictionary<string, string?> { ["player"] = PlayerName(game), ["boss"] = boss }));
    }

    // An unnamed player is named in the guild's chat as on its roster.
    private static string PlayerName(GameContext game) =>
        GuildMember.Unnamed(game.Authentication?.ScreenName?.Trim() ?? "", game.Authentication?.PlatformUserId ?? "");

    /// <summary>The chat's name of the guild's channel, whichever room the guild has.</summary>
    public const string Channel = "Alliance";

    public static void Send(GameContext game, string text)
    {
        if (game.Player?.Guild is not Guild guild || string.IsNullOrEmpty(guild.RealTimeChannel)) return;
        game.Get<IChat>().SendSystemMessage(Channel, text);
    }
}
