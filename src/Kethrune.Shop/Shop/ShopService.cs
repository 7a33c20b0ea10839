using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// The shop as the rest of the game reaches it: the single-hero schedule, the shop's category versions for the "new"
/// badges, and opening the shop on a tab.
/// </summary>
public class ShopService : NoShop
{
    private readonly GameContext m_game;

    public ShopService(GameContext game) => m_game = game;

    public readonly CardPackSingleManager Singles = new();

    public override bool CardPackSingleActive() => Singles.RefreshActiveCard(global::Kethrune.Player.Player.Now) != null;

    public override void CardPackSchedule(Dictionary<string, object?> schedule) =>
        Singles.InitializeSchedule(schedule, global::Kethrune.Player.Player.Now);

    public override IReadOnlyDictionary<string, int>? CategoryVersions() => ShopPopup.Configuration(m_game)?.CategoryVersions;

    public override void OpenShop(string tab)
    {
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(ShopPopup.NAME)) navigation.Open(ShopPopup.NAME, tab);
        else base.OpenShop(tab);
    }

    /// <summary>The running game's single-hero offers (a fresh manager where another shop service stands).</summary>
    public static CardPackSingleManager SinglesOf(GameContext game) => (game.Get<IShop>() as ShopService)?.Singles ?? new CardPackSingleManager();
}
