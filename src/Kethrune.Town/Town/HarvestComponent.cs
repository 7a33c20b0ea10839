using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Town;

/// <summary>
/// A harvester: a resource produced per minute up to a capacity, its store kept as a player ticker. Collecting is
/// applied at once and reported; the server pays from its own clock and the same rule.
/// </summary>
public sealed class HarvestComponent : BaseComponent
{
    public const string Section = "Harvest";
    public const string WALLET_FULL = "Wallet is full!";

    public double ProductionRate;
    public double ProductionCapacity;
    public string? ResourceName;
    public double TimeOfLastHarvest = -1;
    public string HarvestEntity = "";
    public string TickerName = "";
    public bool m_rateFromWallet, m_capacityFromWallet;

    /// <summary>A ticker made on the device that the server does not know yet (per host).</summary>
    public sealed class Pending { public string? Name; }

    public static readonly ComponentKind Kind = ComponentKind.For("Harvest", static () => new HarvestComponent())
        .Text("ResourceName", c => c.ResourceName, (c, v) => c.ResourceName = v)
        .Double("ProductionRate", c => c.ProductionRate, (c, v) => c.ProductionRate = v)
        .Double("ProductionCapacity", c => c.ProductionCapacity, (c, v) => c.ProductionCapacity = v).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        HarvestEntity = entityName;
    }

    private static double Now => Kethrune.Player.Player.Now;

    // A content component: its maker is the template loader, so it reads the shell through the object it is on.
    private GameContext Game => GameContext.Of(Host);

    public void StartHarvesterWithName(string resource) => ResourceName = resource;

    /// <summary>Resolves the rate, the capacity and the ticker; a ticker missing on both sides is made here and told later.</summary>
    public void Setup()
    {
        if (string.IsNullOrEmpty(ResourceName)) return;
        if (ProductionRate <= 0 || m_rateFromWallet) m_rateFromWallet = true;
        if (ProductionCapacity <= 0 || m_capacityFromWallet) m_capacityFromWallet = true;
        RefreshWalletProduction();
        TickerName = ResourceName + (string.IsNullOrEmpty(HarvestEntity) ? "" : HarvestEntity[1..]);
        var player = Game.Player;
        if (player == null) return;
        if (player.GetTicker(TickerName) < 0)
        {
            double now = Now;
            player.AddTicker(TickerName, now);
            GameLog.warn("Initialized missing harvest ticker locally: " + TickerName, Section);
            if (string.IsNullOrEmpty(HarvestEntity)) Game.State<Pending>().Name = TickerName;
        }
        TimeOfLastHarvest = player.GetTicker(TickerName);
    }

    public void RefreshWalletProduction()
    {
        var player = Game.Player;
        if (player == null || ResourceName == null) return;
        if (m_rateFromWallet) ProductionRate = player.GetResourceValue(ResourceName + "_production_rate");
        if (m_capacityFromWallet) ProductionCapacity = player.GetResourceValue(ResourceName + "_production_capacity");
    }

    /// <summary>Tells the server about a ticker made on the device, with an empty harvest.</summary>
    /// <param name="harvester">The ember harvester that may read the ticker, kept level with it.</param>
    public static void CreatePendingServerTicker(GameContext game, HarvestComponent? harvester = null)
    {
        var pending = game.State<Pending>();
        string? name = pending.Name;
        var player = game.Player;
        if (name == null || player == null) return;
        pending.Name = null;
        // The ticker was made on the device when the harvester found none; it is set to now, not made again.
        double now = Now;
        player.Tickers[name] = now;
        if (harvester != null && harvester.TickerName == name) harvester.TimeOfLastHarvest = now;
        game.TransactionManager?.addTransaction(new HarvestTransaction(name, ""));
    }

    /// <summary>
    /// A working copy of a mine's harvester (the mission template's "Harvest" data, its ticker named after the
    /// mission) on <paramref name="host"/>, set up from the player's state; null when the mission has none.
    /// </summary>
    public static HarvestComponent? ForMine(GameObject host, string missionId)
    {
        var template = GameContext.Of(host.Host).EntityTemplates?.getEntityTemplateByName(missionId, true)?.GetComponent<HarvestComponent>();
        if (template == null || string.IsNullOrEmpty(template.ResourceName)) return null;
        var h = host.AddComponent<HarvestComponent>();
        h.ResourceName = template.ResourceName;
        h.ProductionRate = template.ProductionRate;
        h.ProductionCapacity = template.ProductionCapacity;
        h.HarvestEntity = missionId;
        h.Setup();
        return h;
    }

    /// <summary>How full a mine's store is, 0 to 1, by the mission's harvest data and the player's ticker; 0 without either.</summary>
    public static float MineFill(GameContext game, string missionId)
    {
        var template = game.EntityTemplates?.getEntityTemplateByName(missionId, true)?.GetComponent<HarvestComponent>();
        var player = game.Player;
        if (template?.ResourceName is not { Length: > 0 } resource || player == null || missionId.Length < 2) return 0;
        double last = player.GetTicker(resource + missionId[1..]);
        if (last < 0) return 0;
        double rate = template.ProductionRate > 0 ? template.ProductionRate : player.GetResourceValue(resource + "_production_rate");
        double capacity = template.ProductionCapacity > 0 ? template.ProductionCapacity : player.GetResourceValue(resource + "_production_capacity");
        if (capacity <= 0) return 0;
        return (float)Math.Clamp(HarvestAccrual.Harvestable((int)Math.Max(rate + VipBonus(game, rate), 0), capacity, last, Now) / capacity, 0, 1);
    }

    /// <summary>Per minute, with the VIP level's ember share while VIP is active, whatever the store produces.</summary>
    public int GetProductionRate() => (int)Math.Max(ProductionRate + VipBonus(Game, ProductionRate), 0);

    public static double VipBonus(GameContext game, double rate) =>
        game.Get<IVipManager>() is { IsVipActive: true } vip ? vip.CheckRegenBonus(ResourceComponent.RESOURCE_EMBERS, (int)rate) : 0;
    public double numberOfHarvestableResources() => HarvestAccrual.Harvestable(GetProductionRate(), ProductionCapacity, TimeOfLastHarvest, Now);
    public bool isFull() => numberOfHarvestableResources() >= ProductionCapacity;
    public double GetPercentFull() => ProductionCapacity > 0 ? numberOfHarvestableResources() / ProductionCapacity : 0;
    public int minutesSinceLastHarvest() => (int)Math.Floor((Now - TimeOfLastHarvest) / HarvestAccrual.MinuteMs);
    public int secondsUntilFull() => HarvestAccrual.SecondsUntilFull(GetProductionRate(), ProductionCapacity, TimeOfLastHarvest, Now);

    /// <summary>Collects what fits in the wallet; null, or <see cref="WALLET_FULL"/> when nothing fits.</summary>
    public string? HarvestResource()
    {
        var player = Game.Player;
        if (player == null || ResourceName == null) return null;
        if (string.IsNullOrEmpty(HarvestEntity))
        {
            CreatePendingServerTicker(Game, this);
            RefreshWalletProduction();
        }
        if (minutesSinceLastHarvest() < 1)
        {
            GameLog.info("Not available for harvest yet", Section);
            return null;
        }
        var effect = DeviceEffect.Begin();
        double lastHarvest = TimeOfLastHarvest;
        double now = Now;
        double amount = numberOfHarvestableResources();
        Game.SoundManager?.PlayClip(ResourceName == "e_resource_coin" ? "UI_gold_reward_01" : "sfx_QZ Mysterious Research Stinger");
        double held = player.GetResourceValue(ResourceName);
        double limit = player.GetResourceValue(ResourceName + "_capacity");
        double taken;
        if (held + amount <= limit)
        {
            taken = amount;
            TimeOfLastHarvest = now;
        }
        else if (held >= limit) return WALLET_FULL;
        else
        {
            taken = limit - held;
            if (amount >= ProductionCapacity) Game.Get<IAnalytics>().Count("Rarurir.Full", limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            TimeOfLastHarvest = HarvestAccrual.TickerAfterPartialTake(GetProductionRate(), ProductionCapacity, TimeOfLastHarvest, now, taken);
        }
        Game.Get<IAnalytics>().Count("Rarurir.Collect", taken.ToString(System.Globalization.CultureInfo.InvariantCulture));
        player.GrantResource(ResourceName, taken);
        player.AddTicker(TickerName, TimeOfLastHarvest);
        var harvest = new HarvestTransaction(ResourceName, HarvestEntity);
        // Refused: what was taken goes back to the building, which fills on from where it was.
        harvest.FailureCallback = t =>
        {
            TimeOfLastHarvest = lastHarvest;
            Kethrune.Net.UnhandledFailure.Report(t);
        };
        PlayerTransactions.Queue(harvest, effect);
        // The building fills anew from now: its reminder moves with it.
        Game.Get<INotifications>().Reschedule();
        return null;
    }
}
