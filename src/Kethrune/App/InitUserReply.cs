using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Heroes;
using Kethrune.Shop;

using Kethrune.Player;

namespace Kethrune.App;

/// <summary>
/// Applies the "initUser" reply: the player, the roster, the guild, the chat configuration, the server's runtime
/// templates, the messages of the day and the country, then builds the session's premium prices, reports the
/// player's state, logs in and starts the push notifications. A missing
/// "player" or "deck" is logged and loaded as empty rather than failing the whole reply.
/// </summary>
public static class InitUserReply
{
    private const string Section = "InitUser";

    public static void Apply(InitUserTransaction transaction) => Apply(transaction.ResultsRaw);

    /// <summary>Builds the signed-in player's state from a reply; returns the player.</summary>
    public static Kethrune.Player.Player Apply(Dictionary<string, object?>? reply, EngineHost? host = null)
    {
        reply ??= new Dictionary<string, object?>(StringComparer.Ordinal);

        var playerData = ObjectAt(reply, "player");
        var player = Kethrune.Player.Player.CreateFromInitReply(playerData, host);
        var stateRoot = player.gameObject.Parent;

        var registry = GameServices.Registry;
        registry.Unregister(registry.Get<IDeck>());
        var deckData = ObjectAt(reply, "deck") ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        try
        {
            var deck = GameServices.Get<IHeroRoster>().LoadDeck(deckData, stateRoot);
            if (deck != null) registry.Register(deck);
            if (deck is Component c && c.IsAlive && stateRoot != null && c.gameObject.Parent == null) c.gameObject.SetParent(stateRoot);
        }
        catch (Exception ex) { GameLog.error("Building the hero roster failed: " + ex.Message, Section); }

        player.Guild = null;
        if (reply.ContainsKey("guild"))
        {
            var guild = new global::Kethrune.Guild.Guild();
            player.Guild = guild;
            guild.loadFromServerData(reply["guild"] as Dictionary<string, object?>);
        }

        player.ChatConfiguration = reply.ContainsKey("chatConfig")
            ? reply["chatConfig"] as Dictionary<string, object?> ?? new Dictionary<string, object?>(StringComparer.Ordinal)
            : null;

        if (reply.GetValueOrDefault("runtimeEntities") is List<object?> runtime)
        {
            var templates = ServiceLocator.EntityTemplates;
            if (templates == null) GameLog.error("No template manager for the runtime templates", Section);
            else
            {
                try { templates.LoadRuntimeEntities(runtime); }
                catch (Exception ex) { GameLog.error("Loading the runtime templates failed: " + ex.Message, Section); }
            }
        }

        if (reply.GetValueOrDefault("cotdSchedule") is Dictionary<string, object?> cotd) Guard(() => GameServices.Get<IShop>().CardPackSchedule(cotd), "cotdSchedule");

        if (reply.GetValueOrDefault("motd") is { } motd)
            GameState.MOTDV2Matrix = Json.ParseObject(motd as string ?? motd.ToString()) ?? new Dictionary<string, object?>(StringComparer.Ordinal);

        if (reply.ContainsKey("country"))
        {
            GameConstants.PlayerCountry = reply["country"] as string;
            player.PlayerCountry = GameConstants.PlayerCountry;
        }

        if (reply.ContainsKey("newDAU")) Guard(GameServices.Get<IAnalytics>().TrackDAU, "TrackDAU");

        // Prices are rebuilt for this session's player: the exchange tables, then the rows of the event pack
        // currencies, which need the player's events loaded above.
        PremiumCurrencyManager? prices = null;
        Guard(() => prices = PremiumCurrencyManager.CreateAndRegister(Kethrune.Shell.GameContext.Of(GameServices.Registry)), "PremiumCurrencyManager");
        if (prices != null) Guard(() => EventPackPrices.PopulateBulkDiscountsByConvention(Kethrune.Shell.GameContext.Of(GameServices.Registry), prices, player), "PopulateBulkDiscountsByConvention");
        Guard(player.LogState, "LogState");
        Guard(player.OnLogin, "OnLogin");
        Guard(() => global::Kethrune.Services.PushNotifManager.CreateAndRegister(), "PushNotifManager");
        return player;
    }

    private static Dictionary<string, object?>? ObjectAt(Dictionary<string, object?> reply, string key)
    {
        if (reply.GetValueOrDefault(key) is Dictionary<string, object?> d) return d;
        GameLog.error("The init reply has no \"" + key + "\" object", Section);
        return null;
    }

    private static void Guard(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception ex) { GameLog.error(what + " failed: " + ex.Message, Section); }
    }
}
