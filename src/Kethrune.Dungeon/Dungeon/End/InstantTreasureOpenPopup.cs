/*
 * Runs the popup for a chest that is opened during a run. Show pauses the map's ticker, opens the
 * popup and starts PumpRewardsQueue, which first plays the chest opening and then, called again by
 * a timer, grants and shows one reward. TweenFinished turns taps on, and OnNextClicked either
 * resets the reward state and pumps again or closes and destroys the popup. The underlay's
 * messageName, ThisGrant and Granted together hold the current step. Queue has to be filled before
 * Show, and rewards are granted as they appear, not all at the start.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>
/// An instant chest opened on the spot: the chest opens, then each of its rewards is given and shown in turn, a tap
/// going on to the next; the tap after the last closes it.
/// </summary>
public sealed class InstantTreasureOpenPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public InstantTreasureOpenPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "InstantTreasureOpenPopup";
    public const float ICON_SIZE = 88f;

    public DungeonExplorerScene? ParentDungeonExplorer;
    public GameButton? AlphaUnderlay;
    public GameObject? ChestFx, ChestItemIcon;
    public GameTextMesh? ItemNameText, ItemDescText;
    /// <summary>
    /// TweenedCommonChest is set once per popup, so the chest opens a single time; Granted is
    /// cleared for each reward and keeps a repeated pump from paying it twice.
    /// </summary>
    public bool isRare, TweenedCommonChest, Granted;
    /// <summary>The reward on show.</summary>
    public Grant? ThisGrant;
    /// <summary>The chest's rewards still to show after <see cref="ThisGrant"/>.</summary>
    public List<Grant> Queue = new();
    /// <summary>Every reward given by this popup, in order.</summary>
    public readonly List<Grant> Shown = new();

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>The host's one popup, created inactive when there is none.</summary>
    public static InstantTreasureOpenPopup Of(GameContext game)
    {
        var state = game.State<HostState>();
        // A destroyed popup can still be referenced here, so IsAlive decides whether it is reused
        // or a new one is built.
        if (state.Instance is { IsAlive: true } p) return p;
        var root = Build(null);
        root.SetActive(false);
        return state.Instance = root.GetComponent<InstantTreasureOpenPopup>()!;
    }

    public override void Show()
    {
        string? ticker = ParentDungeonExplorer?.CurrentMap?.MapName;
        // Only a ticker with a value of zero or more is paused; CleanUp resumes it only if it is
        // paused at that time.
        if (ticker != null && m_game.Player is { } player && player.GetTicker(ticker) >= 0) player.PauseTicker(ticker);
        if (AlphaUnderlay != null) AlphaUnderlay.messageName = nameof(NoOp);
        ItemNameText?.gameObject.SetActive(false);
        ItemDescText?.gameObject.SetActive(false);
        PopupManager.Instance.OpenPopup(this);
        var p = transform.Position;
        // Keeps the popup at a depth of -4700 or lower: -100 becomes -4700, while -5000 stays.
        transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -4700));
        PumpRewardsQueue();
    }

    public void PumpRewardsQueue()
    {
        // The 1.2 second timer may fire after the popup has been destroyed.
        if (!IsAlive) return;
        if (!TweenedCommonChest)
        {
            TweenedCommonChest = true;
            if (ChestFx != null) DungeonHudArt.Sprite(ChestFx, "InstantChestOpenSequence", isRare ? "chest_open_uber" : "chest_open", Vector3.Zero, 220, 198);
            m_game.SoundManager?.PlayClip("UI_collect_treasure_chest_02");
            this.SetTimeout(1.2f, PumpRewardsQueue);
            return;
        }
        // A ThisGrant set beforehand is shown first; the queue is touched only when there is none.
        if (ThisGrant == null && Queue.Count > 0)
        {
            ThisGrant = Queue[0];
            Queue.RemoveAt(0);
        }
        if (ThisGrant == null || Granted) return;
        Granted = true;
        Shown.Add(ThisGrant);
        // The tally comes before the VIP bonus, so event totals leave that bonus out, while the
        // bonus itself is worked out on a quantity already raised by the event multiplier. With 10
        // and a multiplier of 1.5, 15 is tallied and 15 goes into RunVipCheck.
        bool tallyOnly = TallyEventCurrency(m_game.Player, ThisGrant, ParentDungeonExplorer?.CurrentMap ?? MapManager.Of(m_game).CurrentMap);
        var vip = m_game.Get<IVipManager>();
        if (vip.IsVipActive && vip is Shop.VipManager v && ThisGrant.EntityTemplateId is { } id)
        {
            GameLog.warn("Starting: " + ThisGrant.Quantity, "DungeonEnd");
            ThisGrant.Quantity += v.RunVipCheck(id, ThisGrant.Quantity);
            GameLog.warn("With Bonus: " + ThisGrant.Quantity, "DungeonEnd");
        }
        // A guild event's currency belongs to the guild's tally, not to the player's wallet.
        if (!tallyOnly) ThisGrant.DoGrant("DungeonRewardsInstant");
        string shownId = ThisGrant.GetEntityTemplateId() ?? "";
        if (ChestItemIcon != null)
        {
            ChestItemIcon.SetActive(true);
            ChestItemIcon.Transform.LocalPosition = new Vector3(0, 25, -15);
            // Iterates over a copy, because destroying a child may change the Children collection.
            foreach (var c in ChestItemIcon.Children.ToList()) c.Destroy();
            DungeonHudArt.ResourceIcon(ChestItemIcon, "Icon", shownId, new Vector3(0, 0, -5), ICON_SIZE);
            Tween.MoveLocalTo(ChestItemIcon, new Vector3(0, 85, -15), 0.5f);
        }
        ItemNameText?.gameObject.SetActive(true);
        ItemDescText?.gameObject.SetActive(true);
        // The label rounds up, so 12.2 reads as 13, whereas the event tally cuts the fraction off.
        UIFactory.SetText(ItemNameText, RewardTexts.Amount(shownId, (int)Math.Ceiling(ThisGrant.Quantity)));
        string key = "entity_" + shownId + "_MarketShortDescription";
        UIFactory.SetText(ItemDescText, QZ.HasKey(key, "MarketItems") ? QZ.Loc(key, "MarketItems") : "");
        m_game.SoundManager?.PlayClip("UI_chest_loot_item_01");
        // The tween moves nothing; it is a half-second wait, as long as the icon's rise, before
        // taps are accepted.
        Tween.Value(gameObject, 0, 1, 0.5f, _ => { }).OnComplete(TweenFinished);
    }

    /// <summary>
    /// On a map of an event with a currency: the currency gets the event's bonus and counts to the run's event
    /// total, and every reward counts to the run's tally and the player's guild-event performance. True when the
    /// reward is a guild event's currency, which is tallied only.
    /// </summary>
    public static bool TallyEventCurrency(Player.Player? player, Grant grant, Map? map)
    {
        // Without a player, or on a map whose event has no currency id, nothing is tallied and the
        // reward goes to the wallet as usual.
        if (map?.GetLinkedEvent() is not { EventCurrencyId: { Length: > 0 } currency } ev || player == null) return false;
        bool guildCurrency = false;
        string? resolved = grant.GetEntityTemplateId();
        if (resolved == currency)
        {
            // The grant itself is changed, so the later payout and the label use the raised
            // quantity too.
            grant.Quantity *= player.GetEventBonusMultiplier(ev);
            guildCurrency = ev.EventType == "guild";
        }
        // Truncated after the multiplier: 7 at 1.5 is 10.5 and counts as 10.
        double whole = Math.Truncate(grant.Quantity);
        if (grant.EntityTemplateId == currency) player.SetCounterValue("genericEventCurrencyRun", player.GetCounterValue("genericEventCurrencyRun") + whole);
        if (resolved != null)
        {
            if (player.CurrentMap != null) map.TrackCollectedResource(resolved, whole);
            player.Guild?.liveUpdateMyPerformance(resolved, whole);
        }
        return guildCurrency;
    }

    public void TweenFinished()
    {
        if (AlphaUnderlay != null) AlphaUnderlay.messageName = nameof(OnNextClicked);
    }

    public void NoOp() { }

    public void OnNextClicked()
    {
        if (Queue.Count > 0)
        {
            // The next reward rises out of the open chest.
            ThisGrant = null;
            // Cleared together with ThisGrant; if it stayed true, the pump would take the next
            // reward from the queue and return without giving it.
            Granted = false;
            if (AlphaUnderlay != null) AlphaUnderlay.messageName = nameof(NoOp);
            ItemNameText?.gameObject.SetActive(false);
            ItemDescText?.gameObject.SetActive(false);
            PumpRewardsQueue();
            return;
        }
        if (PopupManager.Instance.OpenPopups.Contains(this)) PopupManager.Instance.ClosePopup(this);
        gameObject.SetActive(true);
        gameObject.Destroy();
        var state = m_game.State<HostState>();
        // The reference is dropped only if it still points here, so a newer popup stays
        // registered.
        if (state.Instance == this) state.Instance = null;
    }

    public void OnOkayClicked() => OnNextClicked();

    public override void CleanUp()
    {
        string? ticker = ParentDungeonExplorer?.CurrentMap?.MapName;
        if (ticker != null && m_game.Player is { } player && player.IsTickerPaused(ticker)) player.UnpauseTicker(ticker);
    }

    public override void HandleEscapeIntent()
    {
        // Escape acts only while a tap would, so it cannot skip a reward that is still animating.
        if (AlphaUnderlay?.messageName == nameof(OnNextClicked)) OnNextClicked();
    }

    public static GameObject Build(GameObject? parent)
    {
        var root = PopupLayouts.Root(TEMPLATE_NAME, parent);
        var popup = root.AddComponent(new InstantTreasureOpenPopup(GameContext.Of(root.Host)));
        var blocker = root.Find("Blocker")!;
        popup.AlphaUnderlay = blocker.AddComponent<GameButton>();
        // The button calls the method named in messageName on this object, so the popup component
        // has to sit on the root.
        popup.AlphaUnderlay.targetObject = root;
        popup.AlphaUnderlay.messageName = nameof(NoOp);
        popup.ChestFx = root.AddChild("ChestFx");
        popup.ChestFx.Transform.LocalPosition = new Vector3(0, 40, -2);
        popup.ChestItemIcon = root.AddChild("ChestItemIcon");
        popup.ChestItemIcon.SetActive(false);
        popup.ItemNameText = UIFactory.Text(root, "ItemNameText", new Vector3(0, -110, -4), 34, "", 700, 44, 1, bold: true);
        popup.ItemDescText = UIFactory.Text(root, "ItemDescText", new Vector3(0, -155, -4), 20, "", 700, 50, 2);
        return root;
    }

    /// <summary>
    /// Kept in the game context's state rather than in a static field, which gives each context its
    /// own popup.
    /// </summary>
    private sealed class HostState
    {
        public InstantTreasureOpenPopup? Instance;
    }

}
