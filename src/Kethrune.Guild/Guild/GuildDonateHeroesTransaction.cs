using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>Hero cards given to the guild (their entity ids as JSON text).</summary>
public sealed class GuildDonateHeroesTransaction : ServiceCallTransaction
{
    public int DonatedAether;
    private readonly IReadOnlyList<Kethrune.Engine.GameObject> _cards;
    private readonly GameContext m_game;

    public GuildDonateHeroesTransaction(GameContext game, object? donatedHeroIds, IReadOnlyList<Kethrune.Engine.GameObject>? cards = null)
        : base("GuildService", "donateHeroes")
    {
        m_game = game;
        Args["donatedHeroes"] = Json.Serialize(donatedHeroIds);
        _cards = cards ?? [];
    }

    // The cards given are let go; during an aether hunt of a colour the guild hears of the aether this donation gave.
    public override void onComplete()
    {
        foreach (var card in _cards)
            if (card.IsAlive) card.Destroy();
        DonatedAether = ResultsRaw.SafeGetInt("donatedAether", 0);
        var player = m_game.Player;
        if (DonatedAether <= 0 || player == null) return;
        foreach (var colour in GuildChat.AetherColours)
        {
            if (!player.CurrentEvents.ContainsKey("e_events_guild_aetherhunt_" + colour)) continue;
            GuildChat.Send(m_game, (m_game.Authentication?.ScreenName ?? "") + " " + Kethrune.Core.QZ.Loc("e_event_aether_donated", GuildChat.EventsSheet)
                + " " + DonatedAether.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Kethrune.Core.QZ.Loc("e_event_aether_" + colour, GuildChat.EventsSheet));
        }
    }
}
