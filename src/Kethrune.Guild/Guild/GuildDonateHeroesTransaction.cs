using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Hero cards given to the guild (their entity ids as JSON text).</summary>
public sealed class GuildDonateHeroesTransaction : ServiceCallTransaction
{
    public int DonatedAether;

    public GuildDonateHeroesTransaction(object? donatedHeroIds)
        : base("GuildService", "donateHeroes")
    {
        Args["donatedHeroes"] = Json.Serialize(donatedHeroIds);
    }

    // The device gave the cards up ahead of the server; a refused donation leaves them the player's, so the roster
    // is read again from the server on the next town visit.
    public override void onFailed()
    {
        Kethrune.Shell.GameState.CrossSceneState.SoftSyncRequested = true;
    }

    // During an aether hunt of a colour the guild hears of the aether this donation gave.
    public override void onComplete()
    {
        DonatedAether = ResultsRaw.SafeGetInt("donatedAether", 0);
        var player = Kethrune.Shell.GameState.Player;
        if (DonatedAether <= 0 || player == null) return;
        foreach (var colour in GuildChat.AetherColours)
        {
            if (!player.CurrentEvents.ContainsKey("e_events_guild_aetherhunt_" + colour)) continue;
            GuildChat.Send((Kethrune.Shell.GameState.Authentication?.ScreenName ?? "") + " " + Kethrune.Core.QZ.Loc("e_event_aether_donated", GuildChat.EventsSheet)
                + " " + DonatedAether.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Kethrune.Core.QZ.Loc("e_event_aether_" + colour, GuildChat.EventsSheet));
        }
    }
}
