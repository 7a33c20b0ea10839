/*
 * Walks the player through the rewards of a finished run as a small state machine. The end
 * sequence sets DES and DungeonEndRewards and then calls Show, which runs Populate to fill the
 * totals and loot lists and PumpRewardsQueue to pick the first stage due. The pump decides from
 * the displayed flags and from what is left in the lists, so those fields are the whole state of
 * the walk. Coin, ember and chest stages lock NextEnabled until their last tween ends;
 * OnNextClicked then clears what was shown and pumps again. When nothing is left, OnOkayClicked
 * destroys the popup and sends the sequence's finish message.
 */
using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>
/// The rewards screen at the end of a run, one stage per press of Next: the completion coins with the scavenger
/// bonus, the embers, each item of the common, rare and event chests, then the captured heroes. Common and rare
/// chests are given when the popup fills, event chests item by item as they show; every chest grant goes through
/// the end sequence's ledger, so a chest shown twice is still given once.
/// </summary>
public sealed class DungeonEndPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DungeonEndPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DungeonEndPopup";
    /// <summary>
    /// CardX holds half of this width as the literal 82.5, so the two have to change together.
    /// </summary>
    public const float ENTRY_WIDTH = 165f;
    public const float ICON_SIZE = 88f;
    public const float Width = 900, Height = 580;

    public GameTextMesh? TitleText;
    public SlicedSprite? TitleBanner;
    public GameObject? OkayButton, NextButton;
    public GameTextMesh? GoldText, EmberText, ItemNameText, ItemDescText, ScavengeTitle, ScavengeDesc, ScavengeAmount;
    public SpriteRenderer? CoinIcon, EmberIcon, ScavengeIcon, ScavengeCoinIcon;
    public GameObject? CoinBagFx, EmberPileFx, ChestFx, ChestItemIcon, ScavengeContainer, EmberContainer, ScrollPanel;
    public GameObject[] VipIcons = Array.Empty<GameObject>();

    /// <summary>
    /// Set before Show. It supplies the shared ledger and, at the end, the target and message that
    /// finish the run.
    /// </summary>
    public DungeonEndSequence? DES;
    public List<string> CapturedEnemies = new();
    /// <summary>
    /// Keyed by the CompletionRewards constants; a key that is absent counts as zero in Populate.
    /// </summary>
    public Dictionary<string, double> DungeonEndRewards = new(StringComparer.Ordinal);
    /// <summary>
    /// Populate adds to these totals instead of setting them, so it is meant to run once per popup
    /// instance.
    /// </summary>
    public int GoldQuantity, EmberQuantity, scavengedCoins;
    /// <summary>
    /// The Displayed flags mean "already considered" and are set even when a stage is skipped for
    /// being empty. The Tweened flags mean the chest's opening has played, and the CleanedUp flags
    /// that its picture has been removed after the last item.
    /// </summary>
    public bool GoldDisplayed, EmbersDisplayed, TweenedCommonChest, CleanedUpCommonChest, TweenedRareChest, CleanedUpRareChest, TweenedEventChest, DisplayedCaptureHeroes;
    /// <summary>
    /// Used as queues: ChestStage takes the first grant off on each call, and an empty list tells
    /// both the pump and OnNextClicked that the chest is finished.
    /// </summary>
    public List<Grant> CommonLoot = new(), RareLoot = new(), EventLoot = new();
    /// <summary>
    /// The lock on Next. A stage clears it when its animation starts and TweenFinished sets it
    /// again; a path that clears it without reaching TweenFinished would leave the player stuck.
    /// </summary>
    public bool NextEnabled = true;
    public GameObject? starBurst;
    public int currentCardCount;
    public List<SquadDragElement> chiclets = new();
    /// <summary>The stage now shown, for tests and the log: "coins", "embers", "common", "rare", "event", "captured", "done".</summary>
    public string Stage { get; private set; } = "";

    /// <summary>The grants given or revealed so far, in order, for what the player was shown.</summary>
    public readonly List<Grant> Revealed = new();

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    /// <summary>The host's one popup, created inactive when there is none.</summary>
    public static DungeonEndPopup Of(GameContext game)
    {
        var state = game.State<HostState>();
        // A destroyed popup may still be referenced here, so the instance is reused just while it
        // is alive; otherwise a new one starts with zero totals and clear flags.
        if (state.Instance is { IsAlive: true } p) return p;
        var root = Build(null);
        root.SetActive(false);
        return state.Instance = root.GetComponent<DungeonEndPopup>()!;
    }

    public override void Show()
    {
        // Has to come before PumpRewardsQueue, which chooses the first stage from the totals and
        // lists filled here.
        Populate();
        UIFactory.SetText(TitleText, DungeonTexts.Get("rewards_header"));
        PopupManager.Instance.OpenPopup(this);
        // In front of the board's pieces, which stand as far forward as -3700.
        var p = transform.Position;
        // A smaller z is nearer the viewer, so Min can only bring the popup forward: a z of -100
        // becomes -4700, while -5000 stays as it is.
        transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -4700));
        // Kept hidden until ShowCaptured fills it.
        ScrollPanel?.SetActive(false);
        PumpRewardsQueue();
    }

    public void Populate()
    {
        CoinIcon?.gameObject.SetActive(false);
        GoldText?.gameObject.SetActive(false);
        ItemDescText?.gameObject.SetActive(false);
        ItemNameText?.gameObject.SetActive(false);
        EmberContainer?.SetActive(false);
        ScavengeContainer?.SetActive(false);
        var map = MapManager.Of(m_game).CurrentMap;
        CapturedEnemies = map?.CapturedEnemies.ToList() ?? new List<string>();
        // The cast drops any fraction, so a bonus of 12.9 shows as 12 coins.
        scavengedCoins += (int)DungeonEndRewards.GetValueOrDefault(CompletionRewards.GOLD_DIGGER_BONUS);
        GoldQuantity += (int)DungeonEndRewards.GetValueOrDefault(CompletionRewards.COIN);
        EmberQuantity += (int)DungeonEndRewards.GetValueOrDefault(CompletionRewards.EMBER);
        // Without a sequence a throwaway ledger stands in, so the grants are still given but
        // nothing is remembered beyond this call.
        var ledger = DES?.Ledger ?? new ChestLedger();
        foreach (var chest in m_game.Player?.CollectedLoot ?? new List<TreasureChestLoot>())
        {
            switch (chest.ChestType)
            {
                case TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST:
                    // The grant is queued for display whatever the ledger does with it, so one
                    // that was given earlier still appears on the screen.
                    foreach (var g in chest.Grants) { ledger.Give(g, CompletionRewards.CONTEXT); CommonLoot.Add(g); }
                    break;
                case TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST:
                    foreach (var g in chest.Grants) { ledger.Give(g, CompletionRewards.CONTEXT); RareLoot.Add(g); }
                    break;
                case TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST:
                    // Queued without being given; ChestStage hands each of these to the ledger as
                    // it is revealed.
                    EventLoot.AddRange(chest.Grants);
                    break;
            }
        }
    }

    /// <summary>Shows the next stage still due; with none left the popup closes.</summary>
    public void PumpRewardsQueue()
    {
        // Also reached from the timeout in ChestStage, by which time the popup may have been
        // destroyed.
        if (!IsAlive) return;
        if (!GoldDisplayed)
        {
            // Set before the amount is tested, so a run with no coins falls straight through to
            // the embers in the same call and the coins are not considered again.
            GoldDisplayed = true;
            if (GoldQuantity >= 1) { ShowCoins(); return; }
        }
        if (!EmbersDisplayed)
        {
            EmbersDisplayed = true;
            if (EmberQuantity >= 1) { ShowEmbers(); return; }
        }
        // A chest holds the queue until its list is empty. With three items, the first call plays
        // the opening, the timeout's call shows item one, and two presses show items two and
        // three; the press after that finds the list empty and moves on to the rare chest.
        if (CommonLoot.Count > 0) { ChestStage("common", CommonLoot, ref TweenedCommonChest, "chest_open", "UI_collect_treasure_chest_02", true); return; }
        if (RareLoot.Count > 0) { ChestStage("rare", RareLoot, ref TweenedRareChest, "chest_open_uber", "UI_chest_open_01", false); return; }
        if (EventLoot.Count > 0) { ChestStage("event", EventLoot, ref TweenedEventChest, "chest_open_event", "UI_chest_open_01", false); return; }
        if (!DisplayedCaptureHeroes)
        {
            DisplayedCaptureHeroes = true;
            if (CapturedEnemies.Count > 0) { ShowCaptured(); return; }
        }
        // Reached when no stage returned above, so a run with nothing to show closes at once.
        OnOkayClicked();
    }

    private void ShowCoins()
    {
        Stage = "coins";
        CoinIcon?.gameObject.SetActive(true);
        GoldText?.gameObject.SetActive(true);
        Effect(CoinBagFx, "GoldBagAnim", "gold_bag", 150, 130);
        UIFactory.SetText(GoldText, "+" + GoldQuantity.ToString("N0", LocalFormat.Current));
        Play("UI_gold_reward_01");
        NextEnabled = false;
        // Tracks whichever tween ends last, because that one alone gets the OnComplete that
        // unlocks Next.
        var last = Tween.Value(gameObject, 0, 1, 0.5f, TweenCoinText);
        if (scavengedCoins >= 1)
        {
            ScavengeContainer?.SetActive(true);
            UIFactory.SetText(ScavengeTitle, DungeonTexts.Get("e_dungeon_end_scavenger_title"));
            // The bonus is already in percent, while the VIP field is a fraction, hence the factor
            // of 100 below: a bonus of 5 with a goldBonus of 0.1 reads 15.
            double percent = m_game.Player?.GetGoldDiggerBonus() ?? 0;
            var vip = m_game.Get<IVipManager>();
            // All badges sit on the same spot, so they are switched off before the one for the
            // current level is switched on.
            foreach (var badge in VipIcons) badge.SetActive(false);
            if (vip.IsVipActive && vip is VipManager v && v.LevelCount > 0)
            {
                percent += 100 * v.GetValueForField("goldBonus");
                int level = v.GetCurrentLevel();
                // The level is used directly as the array index, and Build labels index 0 "VIP 1".
                // A level outside the array shows no badge.
                if (level >= 0 && level < VipIcons.Length) VipIcons[level].SetActive(true);
            }
            UIFactory.SetText(ScavengeDesc, DungeonTexts.Get("e_dungeon_end_scavenger_desc", ("percent", percent.ToString(CultureInfo.CurrentCulture))));
            UIFactory.SetText(ScavengeAmount, "+" + scavengedCoins.ToString("N0", LocalFormat.Current));
            // The tween below waits half a second; without this the panel would stand at full size
            // and opacity until it began.
            TweenScavengeText(0);
            // Starts as the coin count's own half second ends, so Next unlocks about one second
            // after the stage opens instead of after 0.5.
            last = Tween.Value(gameObject, 0, 1, 0.5f, TweenScavengeText).SetDelay(0.5f);
        }
        last.OnComplete(TweenFinished);
    }

    private void ShowEmbers()
    {
        Stage = "embers";
        EmberContainer?.SetActive(true);
        Effect(EmberPileFx, "PileOfEmbersAnim", "ember_pile", 150, 130);
        UIFactory.SetText(EmberText, "+" + EmberQuantity.ToString("N0", LocalFormat.Current));
        NextEnabled = false;
        // The icon, text and pile all sit in EmberContainer, which is the text's parent, so the
        // whole group grows as the text fades in.
        Tween.Value(gameObject, 0, 1, 0.5f, TweenEmberText).OnComplete(TweenFinished);
    }

    /// <summary>
    /// Runs once to open the chest and then once per item, with "opened" passed by reference so
    /// that the caller's flag remembers which of the two is due. The loot list must not be empty.
    /// </summary>
    private void ChestStage(string kind, List<Grant> loot, ref bool opened, string effect, string sound, bool largeIcon)
    {
        Stage = kind;
        NextEnabled = false;
        if (!opened)
        {
            // The chest opens first; its first item follows 1.2 s later.
            opened = true;
            var fx = Effect(ChestFx, kind + "ChestOpenSequence", effect, 260, 234);
            // Made as a child of the chest picture, so it goes when that picture is destroyed. It
            // stays hidden until the first item appears.
            starBurst = fx == null ? null : DungeonHudArt.Sprite(fx, "starexplosion", "starburst", new Vector3(0, 10, 1), 240, 240).gameObject;
            starBurst?.SetActive(false);
            Play(sound);
            // Calls back into the pump, which finds the same list still filled and comes here
            // again with "opened" set. Next stays locked meanwhile, so a press cannot bring the
            // item up early.
            this.SetTimeout(1.2f, PumpRewardsQueue);
            return;
        }
        var g = loot[0];
        // Removed before it is shown, so the list is already empty while the last item is on
        // screen; OnNextClicked relies on that to clear the chest.
        loot.RemoveAt(0);
        // Common and rare grants went through the ledger in Populate, so event grants are the ones
        // still to be given here.
        if (kind == "event") (DES?.Ledger ?? new ChestLedger()).Give(g, CompletionRewards.CONTEXT);
        Revealed.Add(g);
        string id = g.GetEntityTemplateId() ?? g.EntityTemplateId ?? "";
        if (ChestItemIcon != null)
        {
            ChestItemIcon.SetActive(true);
            // The previous item's tween left the holder 60 higher, at y 85. Without this reset
            // each further item would start and end higher than the one before.
            ChestItemIcon.Transform.LocalPosition = new Vector3(0, 25, -15);
            // Destroying a child can change the collection being walked, so the loop runs over a
            // copy.
            foreach (var child in ChestItemIcon.Children.ToList()) child.Destroy();
            // A packaged icon of a common or rare chest was made when the board was shown.
            var made = kind == "event" ? null : Map.TakePrefetchedLoot(m_game.Player?.PrefetchedLoot, Map.LootIconName(m_game.EntityTemplates, g));
            // ResourceIcon creates its sprite inside the holder already, whereas a prefetched icon
            // comes from elsewhere; addItemIcon brings both to the same parent, place and scale.
            addItemIcon(made ?? DungeonHudArt.ResourceIcon(ChestItemIcon, "Icon", id, new Vector3(0, 0, -5), largeIcon ? ICON_SIZE : ICON_SIZE * 0.9f).gameObject);
        }
        ItemNameText?.gameObject.SetActive(true);
        ItemDescText?.gameObject.SetActive(true);
        UIFactory.SetText(ItemNameText, RewardTexts.Amount(id, (int)g.Quantity));
        string descKey = "entity_" + id + "_MarketShortDescription";
        // An entity with no market description clears the text, so the previous item's description
        // does not linger.
        UIFactory.SetText(ItemDescText, QZ.HasKey(descKey, "MarketItems") ? QZ.Loc(descKey, "MarketItems") : "");
        // Switched on by the chest's first item; for later ones it is already active and the pop
        // is not replayed.
        if (starBurst is { IsAlive: true } burst && !burst.ActiveSelf)
        {
            burst.SetActive(true);
            burst.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            Tween.ScaleTo(burst, 1.1f, 0.5f);
        }
        Play("UI_chest_loot_item_01");
        // Has to follow the creation of the icon, since it sets the alpha of the renderers now
        // under the holder. It hides the new item before the tween's first step.
        TweenTreasure(0);
        if (ChestItemIcon != null) Tween.MoveLocalTo(ChestItemIcon, ChestItemIcon.Transform.LocalPosition + new Vector3(0, 60, 0), 0.5f);
        Tween.Value(gameObject, 0, 1, 0.5f, TweenTreasure).OnComplete(TweenFinished);
    }

    /// <summary>
    /// Leaves NextEnabled alone, so Next, which was unlocked to get here, works while the row is
    /// still sliding in.
    /// </summary>
    private void ShowCaptured()
    {
        Stage = "captured";
        var deck = m_game.Deck;
        // The sequence has added the captures to the deck by now, so each id is looked up there
        // and then on the bench. Ids found in neither are dropped, and the row can be shorter than
        // CapturedEnemies.
        var cards = CapturedEnemies.Select(id => deck?.FindCard(id) ?? deck?.GetCardFromBench(id)).Where(c => c != null).Cast<GameObject>().ToList();
        UIFactory.SetText(TitleText, DungeonTexts.Get("des_captured_foes"));
        if (TitleText != null)
        {
            TitleText.gameObject.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            Tween.ScaleTo(TitleText.gameObject, new Vector3(1, 1, 1), 0.25f).SetEase(Ease.OutCirc);
        }
        UpdateTitleAlpha(0.2f);
        Tween.Value(gameObject, 0.2f, 1, 0.25f, UpdateTitleAlpha);
        ScrollPanel?.SetActive(true);
        // Cards are centred while they fit the screen. At a width of 1000, six cards take 990 and
        // are centred, while seven take 1155 and start from the left edge.
        if (cards.Count * ENTRY_WIDTH < GameConstants.SCREEN_WIDTH) SetCenteredChiclets(cards);
        else SetChiclets(cards);
        if (ScrollPanel != null)
        {
            // The resting place is read before the panel is moved, so the slide from 1500 to the
            // right ends where Build put it.
            var home = ScrollPanel.Transform.LocalPosition;
            ScrollPanel.Transform.LocalPosition = home + new Vector3(1500, 0, 0);
            Tween.MoveLocalTo(ScrollPanel, home, 0.25f);
        }
    }

    /// <summary>The x of the card at an index: left-aligned from the row's start, or centred on the screen.</summary>
    public static float CardX(int index, int count, bool centred, float screenWidth) =>
        centred ? screenWidth / 2 - 82.5f * (count - 1) + ENTRY_WIDTH * index : ENTRY_WIDTH * index + 82.5f;

    /// <summary>The row's content length: at least one more than what shows.</summary>
    public static float ContentLength(int count, float visible) => Math.Max(visible + 1, count * ENTRY_WIDTH * 1.02f);

    public void SetChiclets(List<GameObject> cards) => Row(cards, false);
    public void SetCenteredChiclets(List<GameObject> cards) => Row(cards, true);

    /// <summary>
    /// Replaces the row with one element per card. For two cards on a screen 1000 wide, CardX gives
    /// 417.5 and 582.5 when centred, which become -82.5 and 82.5 from the middle; left-aligned they
    /// come out at -417.5 and -252.5.
    /// </summary>
    private void Row(List<GameObject> cards, bool centred)
    {
        ClearChiclets();
        // Doubles as the index of the card being placed, so it has to start at zero and go up only
        // after the position is set.
        currentCardCount = 0;
        if (ScrollPanel == null) return;
        float w = GameConstants.SCREEN_WIDTH;
        foreach (var card in cards)
        {
            var c = SquadDragElement.Create(ScrollPanel, card);
            c.Layout();
            c.ClickEvent += OnCardClicked;
            // The row's x runs from the screen's left edge.
            c.transform.LocalPosition = new Vector3(CardX(currentCardCount, cards.Count, centred, w) - w / 2, 30, -4);
            chiclets.Add(c);
            currentCardCount++;
        }
    }

    public void ClearChiclets()
    {
        // An element may have been destroyed elsewhere, for example with its panel, so dead ones
        // are passed over.
        foreach (var c in chiclets) if (c.IsAlive) c.gameObject.Destroy();
        chiclets = new List<SquadDragElement>();
    }

    /// <summary>A captured hero tapped: its details open from the roster, where it now stands.</summary>
    public void OnCardClicked(SquadDragElement element)
    {
        GameLog.info("in the click event", "DungeonEnd");
        // One details window at a time; further taps do nothing until it is gone.
        if (Details is { IsAlive: true }) return;
        GameLog.info("Rendering popup!", "DungeonEnd");
        Details = element.Card == null ? null : Hud.DungeonExplorerHUD.OpenHeroDetails(m_game, element.Card);
        GameLog.info("On info clicked", "DungeonEnd");
    }

    /// <summary>The hero details opened from this screen, while they are open.</summary>
    public GameObject? Details;

    public void OnNextClicked()
    {
        // Presses during an animation are dropped, not remembered.
        if (!NextEnabled) return;
        // The flag alone is not enough, as it is also set when the coins were skipped; Stage tells
        // that they are what is on screen now.
        if (GoldDisplayed && Stage == "coins")
        {
            GoldText?.gameObject.SetActive(false);
            CoinIcon?.gameObject.SetActive(false);
            ScavengeContainer?.SetActive(false);
            Clear(CoinBagFx);
        }
        if (EmbersDisplayed && Stage == "embers")
        {
            EmberContainer?.SetActive(false);
            Clear(EmberPileFx);
        }
        // True on the press after the last item, so the chest stays open between items. The
        // clean-up must come before the pump, because all chests share ChestFx and the next one's
        // picture would otherwise be cleared as well.
        if (TweenedCommonChest && !CleanedUpCommonChest && CommonLoot.Count == 0) { CleanedUpCommonChest = true; ClearChest(); }
        if (TweenedRareChest && !CleanedUpRareChest && RareLoot.Count == 0) { CleanedUpRareChest = true; ClearChest(); }
        Clear(ChestItemIcon);
        PumpRewardsQueue();
    }

    private void ClearChest()
    {
        Clear(ChestFx);
        // The burst was destroyed along with the chest picture, so the reference is dropped and
        // the next chest makes its own.
        starBurst = null;
        ItemNameText?.gameObject.SetActive(false);
        ItemDescText?.gameObject.SetActive(false);
        ChestItemIcon?.SetActive(false);
    }

    /// <summary>Closes the screen and tells the end sequence to finish.</summary>
    public void OnOkayClicked()
    {
        Stage = "done";
        if (PopupManager.Instance.OpenPopups.Contains(this)) PopupManager.Instance.ClosePopup(this);
        gameObject.SetActive(true);
        gameObject.Destroy();
        var state = m_game.State<HostState>();
        // Forgetting the instance makes the next run's Of build a fresh popup instead of carrying
        // totals and flags over.
        if (state.Instance == this) state.Instance = null;
        // Sent last, once the popup is off the stack, since the receiver may change scenes. With
        // no living sequence or target, or no message, the screen just closes.
        if (DES is { IsAlive: true } des && des.FinishTarget is { IsAlive: true } target && !string.IsNullOrEmpty(des.FinishMessage))
            Messages.Send(target, des.FinishMessage);
    }

    /// <summary>
    /// Escape counts as a press of Next, so it obeys the same lock and cannot skip rewards.
    /// </summary>
    public override void HandleEscapeIntent() => OnNextClicked();

    // The popup is destroyed by its own okay; the stack's clean-up has nothing left to do.
    public override void CleanUp() { }

    public void TweenFinished() => NextEnabled = true;

    /// <summary>Places a loaded icon in the holder at the icon size; one that did not load leaves it empty.</summary>
    public void addItemIcon(GameObject? itemIcon)
    {
        if (ChestItemIcon == null) return;
        // The new icon may already be a child of the holder, so it is spared while the old ones
        // go.
        foreach (var child in ChestItemIcon.Children.ToList()) if (child != itemIcon) child.Destroy();
        if (itemIcon?.GetComponent<SpriteRenderer>() is not { } sprite) { itemIcon?.Destroy(); return; }
        itemIcon.SetParent(ChestItemIcon);
        itemIcon.Layer = ChestItemIcon.Layer;
        var size = sprite.Size ?? new Vector2(ICON_SIZE, ICON_SIZE);
        // Fits the longer side to ICON_SIZE and keeps the proportions: 200 by 100 gets a scale of
        // 0.44 and shows as 88 by 44. The inner Max keeps a zero size from dividing by zero.
        float scale = ICON_SIZE / Math.Max(1, Math.Max(size.X, size.Y));
        itemIcon.Transform.LocalScale = new Vector3(scale, scale, 1);
        itemIcon.Transform.LocalPosition = new Vector3(0, 0, -5);
        itemIcon.SetActive(true);
    }

    /// <summary>
    /// Takes the tween's 0 to 1 as opacity. The name and description also grow through their
    /// parents, while the icon just fades, as its own scale fits it to the holder.
    /// </summary>
    public void TweenTreasure(float qty)
    {
        Fade(ItemNameText, qty, true);
        Fade(ItemDescText, qty, true);
        if (ChestItemIcon != null)
            foreach (var r in ChestItemIcon.GetComponentsInChildren<Renderer2D>()) r.Color = r.Color.WithAlpha(qty);
    }

    public void TweenCoinText(float qty)
    {
        Fade(GoldText, qty, true);
        if (CoinIcon != null) CoinIcon.Color = new Color(1, 1, 1, qty);
    }

    public void TweenEmberText(float qty)
    {
        Fade(EmberText, qty, true);
        if (EmberIcon != null) EmberIcon.Color = new Color(1, 1, 1, qty);
    }

    public void TweenScavengeText(float qty)
    {
        // The texts do not scale their parent here, because the container that holds them is
        // scaled as a whole below.
        foreach (var t in new[] { ScavengeTitle, ScavengeDesc, ScavengeAmount }) Fade(t, qty, false);
        if (ScavengeCoinIcon != null) ScavengeCoinIcon.Color = new Color(1, 1, 1, qty);
        if (ScavengeIcon != null) ScavengeIcon.Color = new Color(1, 1, 1, qty);
        // Held at 0.01 or above so the scale never reaches zero.
        if (ScavengeContainer != null) ScavengeContainer.Transform.LocalScale = new Vector3(Math.Max(qty, 0.01f), Math.Max(qty, 0.01f), 1);
        foreach (var badge in VipIcons)
            foreach (var r in badge.GetComponentsInChildren<Renderer2D>()) r.Color = r.Color.WithAlpha(qty);
    }

    public void UpdateTitleAlpha(float alpha)
    {
        if (TitleBanner != null) TitleBanner.Color = new Color(1, 1, 1, alpha);
        // The title's parent is the popup's root, so scaling the parent here would shrink the
        // entire screen.
        Fade(TitleText, alpha, false);
    }

    private static void Fade(GameTextMesh? text, float alpha, bool scaleParent)
    {
        if (text == null) return;
        text.color = text.color.WithAlpha(alpha);
        text.Commit();
        // Scales the holder and not the text, so anything else in that holder grows with it.
        // Callers must pass true just for texts whose parent may be resized.
        if (scaleParent && text.gameObject.Parent is { } parent)
            parent.Transform.LocalScale = new Vector3(Math.Max(alpha, 0.01f), Math.Max(alpha, 0.01f), 1);
    }

    private static void Clear(GameObject? holder)
    {
        if (holder == null) return;
        foreach (var child in holder.Children.ToList()) child.Destroy();
    }

    // The stage's effect: a painted picture under its holder, popping in.
    private static GameObject? Effect(GameObject? holder, string name, string sprite, float w, float h)
    {
        if (holder == null) return null;
        var s = DungeonHudArt.Sprite(holder, name, sprite, Vector3.Zero, w, h);
        // New objects take the holder's layer so that they are drawn together with the rest of the
        // popup.
        s.gameObject.Layer = holder.Layer;
        s.gameObject.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        Tween.ScaleTo(s.gameObject, 1f, 0.35f).SetEase(Ease.OutBack);
        return s.gameObject;
    }

    private void Play(string clip) => m_game.SoundManager?.PlayClip(clip);

    public static GameObject Build(GameObject? parent)
    {
        var root = PopupLayouts.Root(TEMPLATE_NAME, parent);
        var popup = root.AddComponent(new DungeonEndPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", Width, Height, new Vector3(0, 0, -1));
        popup.TitleBanner = DungeonHudArt.Sliced(root, "TitleBanner", "hud_title_plate", new Vector3(0, Height / 2 - 10, -2), 460, 70);
        popup.TitleText = UIFactory.Text(root, "TitleText", new Vector3(0, Height / 2 - 10, -3), 32, "", 420, 50, 1, bold: true);

        popup.CoinBagFx = Holder(root, "CoinBagFx", new Vector3(-170, 60, -3));
        // A holder of its own for the icon and amount, because TweenCoinText scales the text's
        // parent; the item name and description have theirs for the same reason.
        var coinParent = Holder(root, "Coins", new Vector3(60, 60, -3));
        popup.CoinIcon = DungeonHudArt.ResourceIcon(coinParent, "CoinIcon", CompletionRewards.COIN, new Vector3(-40, 0, 0), 72);
        popup.GoldText = UIFactory.Text(coinParent, "GoldText", new Vector3(90, 0, 0), 44, "", 220, 60, 1, bold: true);
        popup.GoldText.color = new Color(1f, 0.86f, 0.4f);

        var scavenge = popup.ScavengeContainer = Holder(root, "ScavengeContainer", new Vector3(0, -110, -3));
        UIFactory.Panel(scavenge, "Backing", 620, 110, Vector3.Zero, "panel");
        popup.ScavengeIcon = DungeonHudArt.ResourceIcon(scavenge, "ScavengeIcon", "e_resource_xp", new Vector3(-250, 0, -1), 64);
        popup.ScavengeTitle = UIFactory.Text(scavenge, "ScavengeTitle", new Vector3(-30, 24, -1), 24, "", 380, 32, 1, bold: true);
        popup.ScavengeDesc = UIFactory.Text(scavenge, "ScavengeDesc", new Vector3(-30, -16, -1), 18, "", 380, 40, 2);
        popup.ScavengeCoinIcon = DungeonHudArt.ResourceIcon(scavenge, "ScavengeCoinIcon", CompletionRewards.COIN, new Vector3(190, 0, -1), 40);
        popup.ScavengeAmount = UIFactory.Text(scavenge, "ScavengeAmount", new Vector3(250, 0, -1), 28, "", 110, 40, 1, bold: true);
        var vip = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var badge = Holder(scavenge, "VipIcon" + i, new Vector3(-250, -44, -2));
            UIFactory.Text(badge, "Label", Vector3.Zero, 16, "", 90, 22, 1, bold: true).text = "VIP " + (i + 1);
            badge.SetActive(false);
            vip.Add(badge);
        }
        popup.VipIcons = vip.ToArray();
        scavenge.SetActive(false);

        var embers = popup.EmberContainer = Holder(root, "EmberContainer", new Vector3(0, 40, -3));
        popup.EmberPileFx = Holder(embers, "EmberPileFx", new Vector3(-170, 20, 0));
        popup.EmberIcon = DungeonHudArt.ResourceIcon(embers, "EmberIcon", CompletionRewards.EMBER, new Vector3(20, 20, 0), 72);
        popup.EmberText = UIFactory.Text(embers, "EmberText", new Vector3(150, 20, 0), 44, "", 220, 60, 1, bold: true);
        popup.EmberText.color = new Color(1f, 0.6f, 0.3f);

        popup.ChestFx = Holder(root, "ChestFx", new Vector3(0, 40, -3));
        // ChestStage puts the holder back to this same position for each item, so a change here
        // has to be made there too.
        popup.ChestItemIcon = Holder(root, "ChestItemIcon", new Vector3(0, 25, -15));
        popup.ChestItemIcon.SetActive(false);
        var nameParent = Holder(root, "ItemName", new Vector3(0, -120, -4));
        popup.ItemNameText = UIFactory.Text(nameParent, "ItemNameText", Vector3.Zero, 32, "", 700, 44, 1, bold: true);
        var descParent = Holder(root, "ItemDesc", new Vector3(0, -165, -4));
        popup.ItemDescText = UIFactory.Text(descParent, "ItemDescText", Vector3.Zero, 20, "", 700, 50, 2);

        popup.ScrollPanel = Holder(root, "ScrollPanel", new Vector3(0, 0, -5));
        // The press is bound by method name to a component on the root, so OnNextClicked has to
        // stay callable under that name.
        var next = UIFactory.Button(root, "NextButton", new Vector3(0, -Height / 2 + 50, -6), 240, 70, "button_green", root, nameof(OnNextClicked), "", 28);
        UIFactory.SetText(UIFactory.LabelOf(next.gameObject), DungeonTexts.Get("dungeon_end_next"));
        popup.NextButton = next.gameObject;
        popup.OkayButton = root.AddChild("OkayButton");
        popup.OkayButton.SetActive(false);
        return root;
    }

    private static GameObject Holder(GameObject parent, string name, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Kept through the game context's State, so the single instance belongs to one game and is not
    /// shared through a static field.
    /// </summary>
    private sealed class HostState
    {
        public DungeonEndPopup? Instance;
    }

}
