using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// A revenge asked for without arena energy: the energy is offered as the hall offers it (a pack when one is held,
/// else three for gems), and the revenge goes on once the server has taken the price. A refusal is told; nothing
/// else happens when the player turns the offer down.
/// </summary>
public sealed class RevengeEnergyPurchase : Behaviour
{
    public const string NAME = "RevengeEnergyPurchase";
    private const string Section = "Pvp";

    public ArenaOpponentRequest? Request;
    private PvpManager? m_pvp;
    private GameContext? m_game;

    /// <summary>False when no purchase could be offered (nothing opened).</summary>
    public static bool Offer(GameContext game, PvpManager pvp, ArenaOpponentRequest request)
    {
        if (EngineHost.Current is not { } host) return false;
        // One revenge waits at a time: an older offer the player walked away from goes.
        host.Find(NAME)?.Destroy();
        var holder = new GameObject(host, NAME, null);
        var wait = holder.AddComponent<RevengeEnergyPurchase>();
        wait.Request = request;
        wait.m_pvp = pvp;
        wait.m_game = game;
        var navigation = game.Get<INavigation>();
        bool offered = (game.Player?.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY_PACK) ?? 0) > 0
            ? navigation.Open(ScreenNames.OutOfEnergyPopup, new EnergyPackRequest(ResourceComponent.RESOURCE_PVP_ENERGY_PACK, holder, nameof(OnEnergyPackConsumed)))
            : navigation.Open(ScreenNames.OutOfResourcePopup, new ShortfallRequest(ResourceComponent.RESOURCE_PVP_ENERGY, ArenaLobbyScene.ENERGY_PURCHASE, holder,
                nameof(OnEnergyBought), nameof(OnNothingBought)));
        if (!offered)
        {
            GameLog.error("The arena energy for a revenge could not be offered", Section);
            holder.Destroy();
        }
        return offered;
    }

    public void OnEnergyPackConsumed(ResourceComponent pack)
    {
        if (pack == null) return;
        pack.Consume();
        Continue();
    }

    /// <summary>The energy was bought: the revenge is fought once the server has taken the gems.</summary>
    public void OnEnergyBought()
    {
        if (m_game is null || ArenaLobbyScene.PendingEnergyExchange(m_game) is not { } exchange)
        {
            Continue();
            return;
        }
        exchange.SuccessCallback = _ => Continue();
        exchange.FailureCallback = _ =>
        {
            GameLog.warn("The arena energy's purchase for a revenge was refused", Section);
            gameObject.Destroy();
            OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_energy_title"), ArenaTexts.Loc("arena_energy_refused"));
        };
    }

    public void OnNothingBought() => gameObject.Destroy();

    private void Continue()
    {
        var request = Request;
        var pvp = m_pvp;
        gameObject.Destroy();
        if (request != null) pvp?.Handle(request);
    }
}
