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
    public static void AnnounceSummon(string pack)
    {
        foreach (var colour in AetherColours)
        {
            string prefix = "e_card_pack_guild_aetherhunt_" + colour;
            if (pack == prefix) AnnounceByPlayer("e_events_guild_aetherhunt_" + colour + "_summon");
            else if (pack == prefix + "_multi") AnnounceByPlayer("e_events_guild_aetherhunt_" + colour + "_summonTen");
        }
    }

    /// <summary>The player's screen name, a blank and the localised text of the key.</summary>
    public static void AnnounceByPlayer(string key)
    {
        Send((GameState.Authentication?.ScreenName ?? "") + " " + QZ.Loc(key, EventsSheet));
    }

    /// <summary>The chat's name of the guild's channel, whichever room the guild has.</summary>
    public const string Channel = "Alliance";

    public static void Send(string text)
    {
        if (GameState.Player?.Guild is not Guild guild || string.IsNullOrEmpty(guild.RealTimeChannel)) return;
        GameServices.Get<IChat>().SendSystemMessage(Channel, text);
    }
}
