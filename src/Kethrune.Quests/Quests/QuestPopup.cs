/*
 * Shows one quest in a dialog where the player staffs, starts, rushes or claims it. Open builds
 * the dialog, lets Setup fill it and hands it to PopupManager. Setup settles on one of three
 * states: running, locked by capacity, or open for staffing. While staffing, a tap on a place
 * opens the library, and the hero or mercenary chosen there goes into arrays parallel to the
 * places, which are read when readiness is checked and the quest starts. The handlers share those
 * arrays, the selected index and the running critical chance, so they must change together. For a
 * running quest, Update refreshes time and price.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>
/// One quest in detail, where heroes are sent: the required and extra places, the cost, rewards, duration and
/// critical chance, and the benched heroes to pick from. A running quest shows who went, its time and a rush priced
/// in gems; once its time is up the button claims it. At capacity the quest is shown read-only.
/// </summary>
public sealed class QuestPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public QuestPopup(GameContext game) => m_game = game;

    public const string NAME = "QuestPopup";
    public const float Width = 1100, Height = 720;
    public const float ENTRY_WIDTH = 115, ENTRY_HEIGHT = 105;

    public GameTextMesh? TitleText, BodyText, DurationText, SuccesRateText, StartButtonText, LibraryHeader, CostText;
    public GameButton? StartButton;
    public GameObject? StartButtonIcon, RequiredCardsAnchor, ExtraCardsAnchor, LibraryAnchor, RewardRoot, CostRow;
    /// <summary>
    /// One entry per place, added in index order by the setup methods. The index handed to each
    /// selector comes back through the click handlers and also addresses the arrays below.
    /// </summary>
    public readonly List<QuestCharacterSelector> RequiredSlots = new(), ExtraSlots = new();
    /// <summary>
    /// The hero in each place, or null when the place is empty or holds a mercenary. These arrays
    /// and the two below stay at length zero for a running or locked quest, where SlotClicked
    /// returns before it indexes them.
    /// </summary>
    public GameObject?[] RequiredCardEntities = Array.Empty<GameObject?>(), ExtraCardEntities = Array.Empty<GameObject?>();
    /// <summary>
    /// True where a mercenary fills the place; the hero entry at the same index is then null.
    /// </summary>
    public bool[] MercenaryRequiredSlots = Array.Empty<bool>(), MercenaryExtraSlots = Array.Empty<bool>();
    /// <summary>The heroes' library, embedded under the places while one is being filled.</summary>
    public Heroes.Squads.LibraryPopup? Library;
    public GameButton? MercenaryButton;
    /// <summary>
    /// Heroes picked for any place so far. LibraryStatus reads it to dim them, which keeps one hero
    /// from being put in two places.
    /// </summary>
    public readonly List<GameObject> SelectedCards = new();
    /// <summary>
    /// What the place being filled asks for. FilterLibrary sets it, and LibraryStatus reads the
    /// minimum level from it.
    /// </summary>
    private Dictionary<string, object?> m_filling = new();
    public ProceduralQuestObject? SelectedQuest;
    public string PopupCallbackName = AvailableQuestsPopup.NAME;
    /// <summary>
    /// The place being filled, with -1 for none. SlotClicked sets one and resets the other to -1,
    /// and Filling relies on that to tell the two kinds of place apart.
    /// </summary>
    public int CurrentRequiredCardSelected = -1, CurrentExtraCardSelected = -1;
    /// <summary>
    /// A running sum as a fraction, where 0.15 means 15%. It is not recomputed from the places, so
    /// each boost added on filling an extra place must be taken off once when that place is
    /// emptied.
    /// </summary>
    public double CurrentCritChance;
    public bool IsUpdating;
    /// <summary>
    /// Clock time of the next refresh. The start value of -1 lets the first Update of a running
    /// quest refresh at once.
    /// </summary>
    public float nextEventUpdateTime = -1;

    public override string PopupName => NAME;

    private global::Kethrune.Player.Player? P => m_game.Player;

    public bool isActive => SelectedQuest != null && QuestManager.PlayerHasActiveQuest(SelectedQuest.QuestName);
    public bool isLocked => QuestManager.AtCapacity;
    /// <summary>
    /// Remaining time comes in milliseconds and must be below zero after the division: 0 is not
    /// finished yet, -2000 gives -2 and is.
    /// </summary>
    public bool isFinished => SelectedQuest != null && QuestManager.GetTimeRemainingForQuest(SelectedQuest.QuestName) / 1000 < 0;

    /// <summary>
    /// Setup runs before the popup is handed to PopupManager, so it is opened with its texts,
    /// places and state already in place.
    /// </summary>
    public static QuestPopup Open(GameContext game, ProceduralQuestObject quest, string popupCallbackName)
    {
        var popup = Build(game);
        popup.Setup(quest, popupCallbackName);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// Call once per popup: the places are appended to their lists and the critical chance is added
    /// to, so a second call would double both. Places come first because the arrays are sized from
    /// them and the running state fills them.
    /// </summary>
    public void Setup(ProceduralQuestObject quest, string popupCallbackName)
    {
        SelectedQuest = quest;
        PopupCallbackName = popupCallbackName;
        UIFactory.SetText(TitleText, quest.Title);
        // Descriptions are looked up for English only; in other languages the body shows the text
        // under quest_loc_fail_text.
        UIFactory.SetText(BodyText, Language.ChosenLanguage == LanguageCode.EN
            ? QZ.Loc(quest.LocPrefix + "_desc", "PassiveQuestDescriptions") : QuestScreens.Loc("quest_loc_fail_text"));
        SetupRequiredCards();
        SetupExtraCards();
        // A reward entry that throws is logged and the setup goes on, so the quest can still be
        // staffed or claimed. Rewards placed before the failure stay visible.
        try { SetupRewards(); }
        catch (Exception ex) { GameLog.error("Quest " + quest.QuestName + " rewards failed: " + ex.Message, QuestComponent.Section); }
        SetupRequiredResources();
        // FormatTime is given seconds, so a quest of 90 minutes passes 5400.
        UIFactory.SetText(DurationText, Util.FormatTime(quest.DurationMinutes * 60, true));
        // Tested before the capacity check, because a running quest must still offer its rush or
        // claim when the player is at capacity.
        if (isActive)
        {
            SetupActiveState();
            return;
        }
        // At capacity no library is built and the arrays stay empty. The places are still drawn,
        // and tapping one explains the limit.
        if (isLocked)
        {
            updateCritChance();
            Grey(true);
            return;
        }
        RequiredCardEntities = new GameObject?[RequiredSlots.Count];
        MercenaryRequiredSlots = new bool[RequiredSlots.Count];
        ExtraCardEntities = new GameObject?[ExtraSlots.Count];
        MercenaryExtraSlots = new bool[ExtraSlots.Count];
        updateCritChance();
        SetupLibrary();
        UIFactory.SetText(StartButtonText, QuestScreens.Loc("quest_start"));
        // The button starts out disabled; CheckIsQuestReady enables it once the required places
        // are met.
        Grey(true);
    }

    /// <summary>
    /// Changes the look and the collider together, so a button drawn as disabled has no active
    /// collider either.
    /// </summary>
    private void Grey(bool grey)
    {
        if (StartButton?.sprite is SlicedSprite s) s.SetSprite(s.Collection, grey ? "button_disabled" : "button_green");
        if (StartButton?.GetComponent<BoxCollider2D>() is { } c) c.enabled = !grey;
    }

    private void SetupRequiredCards()
    {
        // Without a QuestComponent there are no places. When fewer requirement entries than places
        // exist, the remaining places get an empty dictionary, which names no class, affinity or
        // rarity. The row is centred on its anchor: three places stand at x -115, 0 and 115, two
        // at -57.5 and 57.5.
        var data = SelectedQuest!.RequiredCardProceduralData;
        int n = SelectedQuest.QuestComponent?.NumRequiredSlots ?? 0;
        for (int i = 0; i < n; i++)
            RequiredSlots.Add(QuestCharacterSelector.Create(m_game, RequiredCardsAnchor!, new Vector3(i * ENTRY_WIDTH - (n - 1) * ENTRY_WIDTH / 2, 0, 0), this, i, i < data.Count ? data[i] : new(), false));
    }

    private void SetupExtraCards()
    {
        var data = SelectedQuest!.ExtraCardProceduralData;
        int n = SelectedQuest.QuestComponent?.NumExtraSlots ?? 0;
        if (n == 0)
        {
            ExtraCardsAnchor?.SetActive(false);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            // From seven places on, the grid fills column by column with two in each: index 3
            // lands in column 1, lower row, at (115, -105). Below seven it fills rows of three:
            // index 4 lands at (115, -105) and index 2 at (230, 0).
            var at = n >= 7 ? new Vector3(i / 2 * ENTRY_WIDTH, i % 2 == 0 ? 0 : -ENTRY_HEIGHT, 0) : new Vector3(i % 3 * ENTRY_WIDTH, i < 3 ? 0 : -ENTRY_HEIGHT, 0);
            ExtraSlots.Add(QuestCharacterSelector.Create(m_game, ExtraCardsAnchor!, at, this, i, i < data.Count ? data[i] : new(), true));
        }
    }

    private void SetupRewards()
    {
        var quest = SelectedQuest!;
        // The first reward pairs the renown icon with the quest's length in minutes, so a
        // 60-minute quest shows 60 there.
        var list = new List<(string icon, string text)> { (QuestScreens.RenownIcon(quest), quest.DurationMinutes.ToString(CultureInfo.InvariantCulture)) };
        foreach (var r in quest.BaseReward)
            list.Add((WidgetArt.ResourceIcon(JsonValues.Text(r.GetValueOrDefault("EntityTemplateId")) ?? ""), JsonValues.ToDouble(r.GetValueOrDefault("Quantity")).ToString(CultureInfo.InvariantCulture)));
        // The row has room for four entries 100 apart, at x 0 to 300: the renown entry and up to
        // three base rewards.
        for (int i = 0; i < list.Count && i < 4; i++)
        {
            var root = RewardRoot!.AddChild("Reward" + i);
            root.Transform.LocalPosition = new Vector3(i * 100, 0, 0);
            QuestScreens.PlaceIcon(root.AddChild("Icon"), list[i].icon, 40);
            UIFactory.Text(root, "Text", new Vector3(44, 0, 0), 22, "", 60, 30, 1, bold: true).text = list[i].text;
            root.Find("Text")!.GetComponent<GameTextMesh>()!.Commit();
        }
    }

    private void SetupRequiredResources()
    {
        var entries = SelectedQuest!.RequiredResourcesProceduralData;
        // A quest without a cost hides the whole row. ShowLibrary later remembers that hidden
        // state, so closing the picker does not bring the row back.
        CostRow?.SetActive(entries.Count > 0);
        if (entries.Count == 0) return;
        var e = entries[0];
        string resource = JsonValues.Text(e.GetValueOrDefault("CounterName")) ?? "";
        double value = JsonValues.ToDouble(e.GetValueOrDefault("Value"));
        QuestScreens.PlaceIcon(CostRow!.Find("Icon"), WidgetArt.ResourceIcon(resource), 36);
        UIFactory.SetText(CostText, value.ToString(CultureInfo.InvariantCulture));
        // Red marks a purse below the cost, and a missing player counts as zero. A running quest
        // keeps the amount white whatever the purse holds.
        if (CostText != null) CostText.color = !isActive && (P?.GetResourceValue(resource) ?? 0) < value ? new Color(0.8f, 0, 0, 1) : Color.White;
    }

    /// <summary>Each filled extra place adds the quest's boost; written without float noise.</summary>
    public static string ChanceText(double chance) => Math.Round(chance * 100, 2).ToString("0.##", LocalFormat.Current) + "%";

    /// <summary>
    /// Only writes the text, so call it after each change to CurrentCritChance.
    /// </summary>
    public void updateCritChance() =>
        UIFactory.SetText(SuccesRateText, QuestScreens.Loc("quest_staffing_critical_success_chance", "amount", ChanceText(CurrentCritChance)));

    // ---- the library of benched heroes ----

    /// <summary>
    /// The library of the benched heroes, filled for the place being filled: the mercenary button first, then the
    /// heroes the place accepts; those away, below its level or already picked are dimmed with the reason.
    /// </summary>
    private void SetupLibrary()
    {
        // Runs only in the staffing state, so Library is null for running and locked quests and
        // its users must check for that.
        if (LibraryAnchor == null) return;
        var library = Heroes.Squads.LibraryPopup.Build(m_game, LibraryAnchor);
        Library = library;
        library.gameObject.Transform.LocalPosition = new Vector3(0, -40, -1);
        library.gameObject.Transform.LocalScale = new Vector3(0.84f, 0.84f, 1);
        // The place being filled decides which heroes are listed, and the picker has its own
        // header and close button, so the library's matching controls are hidden.
        foreach (var b in library.FilterButtons.Values) b.gameObject.SetActive(false);
        library.CapacityText?.gameObject.SetActive(false);
        library.gameObject.Find("CapacityLabel")?.SetActive(false);
        library.gameObject.Find("CloseButton")?.SetActive(false);
        if (library.OrderButton != null) library.OrderButton.gameObject.Transform.LocalPosition = new Vector3(-560, 130, -1);
        // The mercenary is offered first, beside the order button, in place of the library's empty-place button.
        library.EmptySlotButton?.gameObject.SetActive(false);
        MercenaryButton = UIFactory.Button(LibraryAnchor, "MercenaryButton", new Vector3(-200, 70, -3), 280, 44, "button_gold", gameObject, nameof(OnMercenaryClicked), "", 18);
        UIFactory.SetText(UIFactory.LabelOf(MercenaryButton.gameObject),
            QuestScreens.Loc("quest_hire_mercenary", "amount", QuestManager.MercenaryPrice.ToString(CultureInfo.InvariantCulture)));
        library.CardClicked += OnLibraryCardClicked;
        library.ExtraStatus = LibraryStatus;
        // Applied after the library and the mercenary button are added, so that they too get the
        // anchor's layer.
        library.gameObject.SetLayerRecursively(LibraryAnchor.Layer);
        // Hidden until a place is tapped. ShowLibrary compares against this state to decide
        // whether there is anything to do.
        LibraryAnchor.SetActive(false);
    }

    /// <summary>Why a shown hero cannot go to the place being filled, or null when it can.</summary>
    private string? LibraryStatus(GameObject card)
    {
        // The first reason that applies wins: a hero who is already picked and also under level
        // shows the picked label.
        if (SelectedCards.Contains(card)) return QuestScreens.Loc("quest_picked_label");
        if (QuestManager.CharacterIsAdventuring(card.GetKethruneEntityId())) return QuestScreens.Loc("quest_questing_label");
        // A card without a LevelUpComponent counts as level 1.
        int level = card.GetComponent<LevelUpComponent>()?.CurrentLevel ?? 1;
        return level < QuestCharacterSelector.MinimumLevel(m_filling) ? QuestScreens.Loc("quest_char_under_level") : null;
    }

    /// <summary>The chiclet now showing a benched hero in the library, when it is in view.</summary>
    public SquadDragElement? LibraryChiclet(string entityId) =>
        Library?.AllCards.FirstOrDefault(c => c.GetKethruneEntityId() == entityId) is { } card ? Library.GetChicletByCard(card) : null;

    public void OnRequiredCardClicked(int i) => SlotClicked(i, false);

    public void OnExtraCardClicked(int i) => SlotClicked(i, true);

    private void SlotClicked(int i, bool extra)
    {
        // The staff of a running quest cannot be changed, and its arrays have no entries to index.
        if (isActive || isFinished) return;
        if (isLocked)
        {
            OKPopupBehavior.Open(QuestScreens.Loc("quest_error_too_many_active_title"), QuestScreens.Loc("quest_error_too_many_active_body"));
            return;
        }
        CurrentRequiredCardSelected = extra ? -1 : i;
        CurrentExtraCardSelected = extra ? i : -1;
        var slot = extra ? ExtraSlots[i] : RequiredSlots[i];
        // A tap on a filled place empties it. With the picker hidden the tap ends there, and a
        // second tap opens the picker; with the picker already showing, it goes on to list heroes
        // for this place.
        if (slot.IsActive)
        {
            if (slot.Card != null) DeselectHero(slot.Card);
            // Must run before the entries are cleared below, since they tell whether this extra
            // place had added its boost. Required places never add one.
            if (extra && (ExtraCardEntities[i] != null || MercenaryExtraSlots[i])) CurrentCritChance -= SelectedQuest!.QuestComponent!.CritBoost;
            slot.ClearCard();
            if (extra) { ExtraCardEntities[i] = null; MercenaryExtraSlots[i] = false; }
            else { RequiredCardEntities[i] = null; MercenaryRequiredSlots[i] = false; }
            updateCritChance();
            // Emptying a required place can make the quest unready, so the start button is checked
            // again.
            CheckIsQuestReady();
            if (LibraryAnchor is not { ActiveSelf: true }) return;
        }
        m_game.SoundManager?.PlayClip("button_click");
        // Shown first: the library lays its heroes out only while it is in the scene.
        ShowLibrary(true);
        FilterLibrary(slot.QuestData);
        UIFactory.SetText(LibraryHeader, LibraryHeaderText(slot.QuestData));
    }

    /// <summary>The class and affinity a place asks for (none for "any"), its least rarity code and level.</summary>
    public static (string? cls, string? affinity, int rarity, int level) SlotNeeds(Dictionary<string, object?> d)
    {
        // An absent value, an empty text and the wildcard all become null, which the callers read
        // as no restriction.
        static string? Named(object? v) => JsonValues.Text(v) is { Length: > 0 } t && t != QuestComponent.WILDCARD_REQUIREMENT ? t : null;
        // An absent or null rarity becomes 0, which LibraryHeaderText leaves out of the header.
        return (Named(d.GetValueOrDefault("Class")), Named(d.GetValueOrDefault("Affinity")),
            d.TryGetValue("Rarity", out var r) && r != null ? JsonValues.ToInt(r) : 0, QuestCharacterSelector.MinimumLevel(d));
    }

    /// <summary>Heroes of another class or affinity, or of a lower rarity than the place asks, are left out.</summary>
    private void FilterLibrary(Dictionary<string, object?> d)
    {
        // Stored before the heroes are handed to the library, so that their statuses are judged by
        // this place's level and not the previous one's.
        m_filling = d;
        if (Library == null) return;
        var (cls, affinity, rarity, _) = SlotNeeds(d);
        var rules = m_game.Get<IHeroCardRules>();
        // Heroes under the minimum level are not filtered out here; LibraryStatus dims them with
        // the reason instead. A missing deck gives an empty list.
        Library.SetChiclets((m_game.Deck?.GetBenchSorted() ?? new List<GameObject>()).Where(card =>
            (cls == null || rules.GetClassType(card) == cls) && (affinity == null || rules.GetAffinity(card) == affinity) && rules.GetRarity(card) >= rarity));
    }

    /// <summary>The picker's header: what the place asks for (rarity, class, affinity), or "any hero".</summary>
    public static string LibraryHeaderText(Dictionary<string, object?> d)
    {
        var (cls, affinity, rarity, _) = SlotNeeds(d);
        // Keys are numbered in the order the needs are found, and their count selects the
        // sentence. A place with a class and an affinity but no rarity gives req1 for the class,
        // req2 for the affinity and the text quest_library_header_2.
        var parts = new Dictionary<string, string?>(StringComparer.Ordinal);
        int p = 0;
        if (rarity != 0) parts["req" + ++p] = QZ.Loc("SHORT_RARITY_" + rarity.ToString(CultureInfo.InvariantCulture));
        if (cls != null) parts["req" + ++p] = QZ.Loc(StatisticsComponent.AbrvToClassName(cls) + "_className");
        if (affinity != null) parts["req" + ++p] = QZ.Loc(affinity);
        return p > 0 ? QZ.LocWithParams("quest_library_header_" + p.ToString(CultureInfo.InvariantCulture), QuestManager.SHEET, parts) : QuestScreens.Loc("quest_library_header_any");
    }

    private (bool extra, int index, QuestCharacterSelector? slot) Filling()
    {
        bool extra = CurrentExtraCardSelected >= 0;
        int i = extra ? CurrentExtraCardSelected : CurrentRequiredCardSelected;
        var slots = extra ? ExtraSlots : RequiredSlots;
        // The slot is null when no place has been selected or the index is outside the list, and
        // both pick handlers then do nothing.
        return (extra, i, i >= 0 && i < slots.Count ? slots[i] : null);
    }

    /// <summary>A mercenary for the place being filled; paid only when the quest starts, but the purse must hold one.</summary>
    public void OnMercenaryClicked()
    {
        var (extra, i, slot) = Filling();
        if (slot == null) return;
        double gems = P?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) ?? 0;
        // The price is compared with the gems for this one mercenary; nothing is deducted here.
        if (gems < QuestManager.MercenaryPrice)
        {
            var oor = Shop.OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_GEMS, (int)(QuestManager.MercenaryPrice - gems), "");
            // Closing the shop without a purchase sends OnShopClicked by name to this popup, which
            // closes it as well.
            if (oor != null) { oor.OnCloseTarget = gameObject; oor.OnClosePurchaseDidNothingMessageName = nameof(OnShopClicked); }
            return;
        }
        // The boost goes up together with the flag, which is what lets SlotClicked take it off
        // again later.
        if (extra) { MercenaryExtraSlots[i] = true; CurrentCritChance += SelectedQuest!.QuestComponent!.CritBoost; }
        else MercenaryRequiredSlots[i] = true;
        slot.SetMercenary();
        updateCritChance();
        HideLibrary();
        CheckIsQuestReady();
    }

    /// <summary>A benched hero for the place being filled; a dimmed one (away, too low, already picked) is refused.</summary>
    public void OnLibraryCardClicked(GameObject card)
    {
        // The status table holds the dimmed heroes, so finding the card there is the refusal.
        if (Library == null || Library.Statuses.ContainsKey(card)) return;
        var (extra, i, slot) = Filling();
        if (slot == null) return;
        SelectedCards.Add(card);
        slot.SetCard(card);
        // The array entry and the boost are set together, as for a mercenary; the entry is what
        // StartQuest receives.
        if (extra) { ExtraCardEntities[i] = card; CurrentCritChance += SelectedQuest!.QuestComponent!.CritBoost; }
        else RequiredCardEntities[i] = card;
        m_game.SoundManager?.PlayClip("button_click");
        updateCritChance();
        HideLibrary();
        CheckIsQuestReady();
    }

    public void DeselectHero(GameObject card) => SelectedCards.Remove(card);

    public void HideLibrary() => ShowLibrary(false);

    /// <summary>The rows the picker lies over, with whether each showed before it came.</summary>
    private readonly Dictionary<GameObject, bool> m_underPicker = new();

    // The picker covers the lower half: what it covers is put away while it shows and comes back as it was.
    private void ShowLibrary(bool show)
    {
        // Doing nothing when the state already matches also protects the remembered rows: a second
        // show would record them as hidden, and they would not come back on closing.
        if (LibraryAnchor == null || LibraryAnchor.ActiveSelf == show) return;
        LibraryAnchor.SetActive(show);
        var root = LibraryAnchor.Parent;
        if (root == null) return;
        foreach (var name in CoveredByPicker)
        {
            // Rows are found by name under the popup's root, and a name that is not found is
            // skipped.
            if (root.Find(name) is not { } row) continue;
            if (show)
            {
                m_underPicker[row] = row.ActiveSelf;
                row.SetActive(false);
            }
            else if (m_underPicker.Remove(row, out bool was)) row.SetActive(was);
        }
    }

    /// <summary>
    /// These names must match the ones given in Build, or the row stays visible beneath the picker.
    /// StartButton is among them, so the quest cannot be started while the picker is open.
    /// </summary>
    private static readonly string[] CoveredByPicker = ["SuccesRateText", "RewardsLabel", "RewardRoot", "CostRow", "ClockIcon", "DurationText", "StartButton"];

    public void OnLibraryCloseClicked() => HideLibrary();

    public bool CheckIsQuestReady()
    {
        // Only the required places are passed on, so empty extra places do not hold the quest
        // back.
        bool ready = SelectedQuest != null && QuestManager.HasMetMinReqs(SelectedQuest, RequiredCardEntities, MercenaryRequiredSlots);
        Grey(!ready);
        return ready;
    }

    // ---- a running quest ----

    private void SetupActiveState()
    {
        var record = P?.GetActiveQuestData(SelectedQuest!.QuestName);
        // A missing record or a value that is not a string list becomes an empty list, and the
        // places then stay empty.
        var required = record?.GetValueOrDefault("RequiredCards") as IList<string> ?? new List<string>();
        var extra = record?.GetValueOrDefault("ExtraCards") as IList<string> ?? new List<string>();
        for (int i = 0; i < required.Count && i < RequiredSlots.Count; i++)
        {
            // Entries match places by index. A hero who cannot be found on the bench leaves the
            // place blank without stopping the rest.
            if (required[i] == QuestManager.MERCENARY) RequiredSlots[i].SetMercenary();
            else if (m_game.Deck?.GetCardFromBench(required[i]) is { } card) RequiredSlots[i].SetCard(card);
        }
        for (int i = 0; i < extra.Count && i < ExtraSlots.Count; i++)
        {
            // The empty marker keeps later entries aligned with their places and earns no boost.
            // Other entries add theirs, even when the hero's card is not found: with a boost of
            // 0.05, one empty and two filled places give 10%.
            if (extra[i] == QuestManager.EMPTY) continue;
            if (extra[i] == QuestManager.MERCENARY) ExtraSlots[i].SetMercenary();
            else if (m_game.Deck?.GetCardFromBench(extra[i]) is { } card) ExtraSlots[i].SetCard(card);
            CurrentCritChance += SelectedQuest!.QuestComponent?.CritBoost ?? 0;
        }
        updateCritChance();
        // A quest whose time ran out before the popup opened goes straight to claiming, and Update
        // stays idle.
        if (isFinished) SetupClaimState();
        else
        {
            IsUpdating = true;
            Grey(false);
            ShowRushPrice();
        }
    }

    /// <summary>The gems that finish the quest now, beside the gem icon; red when the purse falls short.</summary>
    private void ShowRushPrice()
    {
        int cost = FinishEarlyCost;
        StartButtonIcon?.SetActive(true);
        UIFactory.SetText(StartButtonText, cost.ToString(CultureInfo.InvariantCulture));
        if (StartButtonText != null) StartButtonText.color = cost > (P?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) ?? 0) ? new Color(1, 0, 0, 1) : Color.White;
    }

    /// <summary>
    /// Worked out anew on each read, so the price shown each second and the one checked on a tap
    /// are both current.
    /// </summary>
    public int FinishEarlyCost => SelectedQuest == null ? 0 : QuestManager.FinishEarlyCost(SelectedQuest.QuestName, m_game.Find<Kethrune.Contracts.IVipManager>());

    private void SetupClaimState()
    {
        Grey(false);
        StartButtonIcon?.SetActive(false);
        // ShowRushPrice may have left the label red, so the colour is reset for the claim text.
        if (StartButtonText != null) StartButtonText.color = Color.White;
        UIFactory.SetText(DurationText, "");
        UIFactory.SetText(StartButtonText, QuestScreens.Loc("quest_claim"));
    }

    protected override void Update()
    {
        // Idle unless a quest is running, and then limited to one refresh per second of host time.
        if (!IsUpdating || Host.Time.Time < nextEventUpdateTime) return;
        nextEventUpdateTime = Host.Time.Time + 1;
        double s = QuestManager.GetTimeRemainingForQuest(SelectedQuest!.QuestName) / 1000;
        // Clamped at zero, because the refresh that finds the quest finished already has a
        // negative time.
        UIFactory.SetText(DurationText, Util.FormatTime(Math.Max(0, s), true));
        if (isFinished)
        {
            IsUpdating = false;
            SetupClaimState();
        }
        else ShowRushPrice();
    }

    public void OnStartQuestClicked()
    {
        var quest = SelectedQuest;
        if (quest == null) return;
        if (isActive)
        {
            // A finished quest skips the price check and goes on to the same RushActiveQuest call,
            // so claiming and rushing share one path.
            if (!isFinished)
            {
                int cost = FinishEarlyCost;
                double gems = P?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) ?? 0;
                // With a cost of 30 and 12 gems the shop is asked for 18.
                if (cost - gems > 0)
                {
                    // A successful purchase taps again, so the rush goes on with the gems bought.
                    var oor = Shop.OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_GEMS, (int)Math.Round(cost - gems, MidpointRounding.ToEven), "");
                    if (oor != null) { oor.OnCloseTarget = gameObject; oor.OnClosePurchaseSuccessfulMessageName = nameof(OnStartQuestClicked); }
                    return;
                }
            }
            m_game.SoundManager?.PlayClip("QZ Store Purchase Stinger");
            Close();
            QuestManager.Of(m_game).RushActiveQuest(m_game, quest, (q, l) => QuestCompletePopup.Open(m_game, q, l));
            return;
        }
        // Checked again at the tap, so an unready quest is not passed to StartQuest even if the
        // button was enabled.
        if (!CheckIsQuestReady()) return;
        bool started = QuestManager.Of(m_game).StartQuest(m_game, quest, RequiredCardEntities, ExtraCardEntities, MercenaryRequiredSlots, MercenaryExtraSlots);
        // A refused start shows a message, and in both cases the popup closes and the quest list
        // opens on this quest's collection.
        if (!started) OKPopupBehavior.Open(QuestScreens.Loc("quest_cannot_start_title"), QuestScreens.Loc("quest_cannot_start_body"));
        Close();
        AvailableQuestsPopup.Open(m_game, quest.QuestComponent?.Collection);
    }

    public void OnBackClicked()
    {
        Close();
        // Returns to where the popup was opened from: the quest list when its name was passed to
        // Setup, the tavern for any other name.
        if (PopupCallbackName == AvailableQuestsPopup.NAME) AvailableQuestsPopup.Open(m_game, SelectedQuest?.QuestComponent?.Collection);
        else QuestTavernPopup.Open(m_game);
    }

    public void OnCloseClicked() => Close();

    public void OnShopClicked() => Close();

    /// <summary>
    /// The back, close, start, rush and shop paths come through here, so TellTheTown runs for each
    /// of them before the base class closes the popup.
    /// </summary>
    public override void Close()
    {
        QuestScreens.TellTheTown(m_game);
        base.Close();
    }

    public override void HandleEscapeIntent()
    {
        // With the picker open, the first escape only hides it and keeps the staffing; the next
        // one closes the popup.
        if (LibraryAnchor is { ActiveSelf: true }) HideLibrary();
        else Close();
    }

    /// <summary>
    /// Creates the parts that do not depend on a quest, so Setup must follow before the popup is
    /// useful.
    /// </summary>
    private static QuestPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new QuestPopup(game), NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        // Positions are measured from the centre: with 1100 by 720 the edges lie at x ±550 and y
        // ±360, which puts this button at (-470, 320).
        var back = UIFactory.Button(root, "BackButton", new Vector3(-Width / 2 + 80, Height / 2 - 40, -3), 120, 52, "button_blue", root, nameof(OnBackClicked), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(back.gameObject), QuestScreens.Loc("quest_back"));
        popup.BodyText = UIFactory.Text(root, "BodyText", new Vector3(0, Height / 2 - 105, -2), 20, "", Width - 120, 60, 2);
        UIFactory.Text(root, "RequiredLabel", new Vector3(-250, 170, -2), 22, "", 400, 30, 1, bold: true).text = QuestScreens.Loc("quest_required_heroes");
        root.Find("RequiredLabel")!.GetComponent<GameTextMesh>()!.Commit();
        popup.RequiredCardsAnchor = root.AddChild("RequiredCardsAnchor");
        popup.RequiredCardsAnchor.Transform.LocalPosition = new Vector3(-250, 80, -2);
        UIFactory.Text(root, "ExtraLabel", new Vector3(250, 170, -2), 22, "", 400, 30, 1, bold: true).text = QuestScreens.Loc("quest_extra_heroes");
        root.Find("ExtraLabel")!.GetComponent<GameTextMesh>()!.Commit();
        popup.ExtraCardsAnchor = root.AddChild("ExtraCardsAnchor");
        popup.ExtraCardsAnchor.Transform.LocalPosition = new Vector3(135, 80, -2);
        popup.SuccesRateText = UIFactory.Text(root, "SuccesRateText", new Vector3(250, -60, -2), 20, "", 460, 30, 1);
        UIFactory.Text(root, "RewardsLabel", new Vector3(-250, -60, -2), 22, "", 400, 30, 1, bold: true).text = QuestScreens.Loc("quest_rewards_label");
        root.Find("RewardsLabel")!.GetComponent<GameTextMesh>()!.Commit();
        popup.RewardRoot = root.AddChild("RewardRoot");
        popup.RewardRoot.Transform.LocalPosition = new Vector3(-420, -110, -2);
        popup.CostRow = root.AddChild("CostRow");
        popup.CostRow.Transform.LocalPosition = new Vector3(180, -120, -2);
        UIFactory.Text(popup.CostRow, "CostLabelText", new Vector3(-40, 0, 0), 20, "", 120, 30, 1, bold: true).text = QuestScreens.Loc("quest_cost_label");
        popup.CostRow.Find("CostLabelText")!.GetComponent<GameTextMesh>()!.Commit();
        popup.CostRow.AddChild("Icon").Transform.LocalPosition = new Vector3(40, 0, 0);
        popup.CostText = UIFactory.Text(popup.CostRow, "CostText", new Vector3(90, 0, 0), 22, "", 80, 30, 1, bold: true);
        WidgetArt.Sprite(root, "ClockIcon", "icon_clock", new Vector3(-90, -Height / 2 + 70, -2), 30, 30);
        popup.DurationText = UIFactory.Text(root, "DurationText", new Vector3(-10, -Height / 2 + 70, -2), 22, "", 140, 30, 1, bold: true);
        popup.StartButton = UIFactory.Button(root, "StartButton", new Vector3(250, -Height / 2 + 70, -3), 280, 70, "button_green", root, nameof(OnStartQuestClicked), "", 26);
        popup.StartButtonText = UIFactory.LabelOf(popup.StartButton.gameObject);
        popup.StartButtonIcon = WidgetArt.Sprite(popup.StartButton.gameObject, "StartButtonIcon", "premiumgem", new Vector3(-90, 0, -1), 36, 36, WidgetArt.Icons).gameObject;
        popup.StartButtonIcon.SetActive(false);
        // The picker lies over the lower half while a place is being filled.
        var library = root.AddChild("LibraryAnchor");
        // The z of -20 sets the picker apart from the other parts of the root, which lie between
        // -2 and -3.
        library.Transform.LocalPosition = new Vector3(0, -150, -20);
        popup.LibraryAnchor = library;
        UIFactory.Panel(library, "LibraryBack", Width - 30, 350, new Vector3(0, -10, 0), "panel");
        popup.LibraryHeader = UIFactory.Text(library, "LibraryHeader", new Vector3(0, 140, -1), 22, "", 600, 30, 1, bold: true);
        var close = UIFactory.Button(library, "LibraryCloseButton", new Vector3(Width / 2 - 60, 140, -2), 46, 46, "button_red", root, nameof(OnLibraryCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        library.SetActive(false);
        // Set last, so that the children added above receive the dialog layer too.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
