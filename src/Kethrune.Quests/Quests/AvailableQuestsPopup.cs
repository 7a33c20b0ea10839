/*
 * Shows the quests on offer, region by region, and the player's renown in the chosen one. Open
 * builds the widgets, stores the wanted region and calls Setup, which lists the regions and tries
 * to show one that has quests. If none has, a refresh is queued, and OnPotentialQuestsRefreshed
 * tries again when the answer comes. Showing a region always runs ClearQuests first and then
 * SelectRegion, which marks its button and calls SetupRegion to fill the bar and add the rows.
 * PotentialQuestsByRegion caches the offers between these steps until the next attempt empties it.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>
/// The offers: one row per region with its renown title, the selected region's renown bar, and its quests shortest
/// first. With nothing to show it asks the server once for fresh offers.
/// </summary>
public sealed class AvailableQuestsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public AvailableQuestsPopup(GameContext game) => m_game = game;

    public const string NAME = "AvailableQuestsPopup";
    public const float REGION_ENTRY_HEIGHT = 95, QUEST_ENTRY_HEIGHT = 165;
    public const float Width = 1200, Height = 700, MeterWidth = 300;

    public GameObject? RegionRoot, QuestRoot;
    public GameTextMesh? NextTierValue, RenownTitleLabel, RenownTitleText;
    public SlicedSprite? RegionRenownMeter;
    /// <summary>
    /// Offers already fetched, by region id, empty lists included; GetRegionQuestData fills it on
    /// demand.
    /// </summary>
    public readonly Dictionary<string, List<ProceduralQuestObject>> PotentialQuestsByRegion = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs in parallel with RegionEntries: the same index gives a region and its button.
    /// </summary>
    public readonly List<string> Regions = new();
    public readonly List<GameButton> RegionEntries = new();
    public readonly List<AvailableQuestEntry> QuestEntries = new();
    public string? currentRegion;
    public bool m_RefreshingPotentialQuests;

    public override string PopupName => NAME;

    public static AvailableQuestsPopup Open(GameContext game, string? regionName)
    {
        var popup = Build(game);
        // Only a wish at this point: Setup may replace it with another region that is open or has
        // quests.
        popup.currentRegion = regionName;
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Setup()
    {
        SetupRegionList();
        if (!TryDisplayPopulatedRegion()) RefreshPotentialQuests();
    }

    /// <summary>
    /// Adds buttons and ids without clearing the lists, so it is meant to run once for a popup; a
    /// second call would stack the rows again.
    /// </summary>
    public void SetupRegionList()
    {
        int k = 0;
        foreach (string id in QuestManager.Of(m_game).RegionList)
        {
            // Ids without region data are skipped, and k moves on only for listed regions, so the
            // column has no gaps.
            if (QuestManager.Region(id) == null) continue;
            var entry = UIFactory.Button(RegionRoot!, "QuestRegionEntry", new Vector3(0, -REGION_ENTRY_HEIGHT * k, 0), 300, 84, "button_blue", gameObject, nameof(OnRegionClicked), "", 22);
            entry.Data = id;
            var label = UIFactory.LabelOf(entry.gameObject)!;
            label.gameObject.Transform.LocalPosition = new Vector3(20, 14, -1);
            UIFactory.SetText(label, QuestScreens.Loc(id));
            var status = UIFactory.Text(entry.gameObject, "RegionStatusText", new Vector3(20, -18, -1), 18, "", 220, 26, 1);
            UIFactory.SetText(status, QuestManager.GetTitleForRegion(id));
            WidgetArt.Sprite(entry.gameObject, "RegionIcon", "questregion_runewood", new Vector3(-110, 0, -1), 56, 56, WidgetArt.Icons);
            // A locked region is only painted as disabled; a tap on it still reaches
            // OnRegionClicked, which explains the lock.
            if (!QuestManager.HasUnlockedRegion(id) && entry.sprite is SlicedSprite s) s.SetSprite(s.Collection, "button_disabled");
            Regions.Add(id);
            RegionEntries.Add(entry);
            k++;
        }
    }

    /// <summary>
    /// Returns true only if at least one quest row is on screen. On false, currentRegion may still
    /// name an open region without quests, or be null when none is open.
    /// </summary>
    public bool TryDisplayPopulatedRegion()
    {
        // Drops the cached offers so that they are read again from the QuestManager; otherwise a
        // retry after a refresh would see the old empty lists.
        PotentialQuestsByRegion.Clear();
        currentRegion = ResolveInitialRegion(currentRegion);
        if (currentRegion == null || GetRegionQuestData(currentRegion).Count == 0) return false;
        ClearQuests();
        SelectRegion(currentRegion);
        if (QuestEntries.Count == 0) return false;
        // Waits until the rows exist, since the tutorial's next step points at one of them.
        CompleteDeferredTutorialOpen();
        return true;
    }

    public const string TutorialStep = "PassiveQuestFtue_Popup_HitStart";
    public const string TutorialSelectionFlag = "PassiveQuestFtue_Popup_SelectQuest_complete";

    /// <summary>The tavern's guided tap on "see quests" completes once the offers are on screen.</summary>
    public static void CompleteDeferredTutorialOpen()
    {
        if (SpotlightMaskPopup.ActiveInstance is { SpawningActionName: TutorialStep } mask) mask.CompleteDeferredChain(true);
    }

    /// <summary>
    /// A real tap on the offer the quest tutorial points at: its step is done once, by the player's own action, and
    /// the chain goes on from a fresh trigger. Any other tap leaves the tutorial alone.
    /// </summary>
    public static bool ConfirmTutorialQuestSelection(GameObject? selectedEntry, global::Kethrune.Player.Player? player)
    {
        var mask = SpotlightMaskPopup.ActiveInstance;
        // The tap counts only if the spotlight rests on this very row and the player's flag is
        // still 0; otherwise nothing changes and the answer is false.
        if (mask == null || selectedEntry == null || mask.SpotlightTarget != selectedEntry || selectedEntry.Name != "AvailableQuestEntry"
            || player == null || player.GetFlagValue(TutorialSelectionFlag) > 0)
            return false;
        GameLog.warn("Completing the quest-selection tutorial after a real AvailableQuestEntry action", QuestComponent.Section);
        // The old chain is cancelled before the flag is raised from 0 to 1 and the new trigger
        // starts, so the two do not run side by side.
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        player.setFlag(TutorialSelectionFlag, (int)player.GetFlagValue(TutorialSelectionFlag) + 1);
        TriggerChainedEvent.Start(TutorialStep, false, "PassiveQuestFtueSelectionComplete");
        return true;
    }

    /// <summary>
    /// Looks up the offers of each unlocked region to learn which have quests, and so fills the
    /// cache as a side effect. It needs Regions, so SetupRegionList has to run first.
    /// </summary>
    public string? ResolveInitialRegion(string? requested)
    {
        var unlocked = Regions.Where(QuestManager.HasUnlockedRegion).ToHashSet(StringComparer.Ordinal);
        var populated = unlocked.Where(r => GetRegionQuestData(r).Count > 0).ToHashSet(StringComparer.Ordinal);
        return ChooseInitialRegionId(requested, Regions, unlocked, populated);
    }

    /// <summary>The requested region with quests, the first with quests, the requested open one, the first open one, or none.</summary>
    public static string? ChooseInitialRegionId(string? requested, IReadOnlyList<string> ordered, IReadOnlySet<string> unlocked, IReadOnlySet<string> populated)
    {
        // Take regions A, B, C in order with A and B unlocked and B requested. If only A has
        // quests, A is chosen; if neither has, B is kept as the requested open one. A request for
        // the locked C with no quests anywhere gives A, and with nothing unlocked the result is
        // null.
        if (!string.IsNullOrEmpty(requested) && unlocked.Contains(requested) && populated.Contains(requested)) return requested;
        var first = ordered.FirstOrDefault(r => unlocked.Contains(r) && populated.Contains(r));
        if (first != null) return first;
        if (!string.IsNullOrEmpty(requested) && unlocked.Contains(requested)) return requested;
        return ordered.FirstOrDefault(unlocked.Contains);
    }

    /// <summary>
    /// Hands out the cached list itself, not a copy, so a caller that changes it changes what later
    /// calls see. GetSortedRegionQuestData builds a new list and leaves this one in its order.
    /// </summary>
    public List<ProceduralQuestObject> GetRegionQuestData(string region)
    {
        if (!PotentialQuestsByRegion.TryGetValue(region, out var list))
            PotentialQuestsByRegion[region] = list = QuestManager.Of(m_game).GetPotentialQuestsForRegion(region);
        return list;
    }

    /// <summary>Shortest first; equal durations by name, so the order is one total order.</summary>
    public List<ProceduralQuestObject> GetSortedRegionQuestData(string region) =>
        GetRegionQuestData(region).OrderBy(q => q.DurationMinutes).ThenBy(q => q.QuestName, StringComparer.Ordinal).ToList();

    public void RefreshPotentialQuests()
    {
        // One request at a time: the flag stays up until OnPotentialQuestsRefreshed lowers it.
        if (m_RefreshingPotentialQuests) return;
        m_RefreshingPotentialQuests = true;
        GameLog.warn("Refreshing potential quests before displaying Available Quests", QuestComponent.Section);
        var refresh = new RefreshPotentialQuestsTransaction { SuccessCallback = OnPotentialQuestsRefreshed };
        PlayerTransactions.Queue(refresh);
    }

    /// <summary>
    /// Tries the display once more and does not ask the server again, so an answer without offers
    /// cannot start a loop of requests.
    /// </summary>
    public void OnPotentialQuestsRefreshed(Net.BaseTransaction _)
    {
        m_RefreshingPotentialQuests = false;
        // The popup may have been closed while the request was under way.
        if (!IsAlive) return;
        if (TryDisplayPopulatedRegion()) return;
        GameLog.error("Available Quests refresh returned no unlocked populated region", QuestComponent.Section);
        // With no quests anywhere, an open region is still selected so that its title and renown
        // bar are filled, just without rows.
        currentRegion = ResolveInitialRegion(currentRegion);
        if (currentRegion != null)
        {
            ClearQuests();
            SelectRegion(currentRegion);
        }
        // There is no offer for the tutorial to point at, so its chain is dropped rather than left
        // waiting.
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
    }

    public void OnRegionClicked(string regionName)
    {
        if (!QuestManager.HasUnlockedRegion(regionName))
        {
            OKPopupBehavior.Open(QuestScreens.Loc("quest_region_locked_error_title"), QuestScreens.Loc("quest_region_locked_error_body"));
            return;
        }
        ClearQuests();
        SelectRegion(regionName);
    }

    /// <summary>
    /// Expects an unlocked region and an emptied quest list. A locked id would become currentRegion
    /// but be passed over in the loop, so nothing would be drawn for it.
    /// </summary>
    public void SelectRegion(string region)
    {
        currentRegion = region;
        for (int i = 0; i < Regions.Count; i++)
        {
            // Skipped so that locked buttons keep their disabled look instead of turning blue.
            if (!QuestManager.HasUnlockedRegion(Regions[i])) continue;
            bool on = Regions[i] == region;
            if (RegionEntries[i].sprite is SlicedSprite s) s.SetSprite(s.Collection, on ? "button_gold" : "button_blue");
            if (on) SetupRegion(region);
        }
    }

    /// <summary>
    /// Adds rows to QuestEntries without removing earlier ones, which is why callers run
    /// ClearQuests before selecting a region.
    /// </summary>
    public void SetupRegion(string region)
    {
        double toNext = QuestManager.GetRenownToNextLevel(region);
        int level = QuestManager.GetCurrentRenownLevel(region);
        UIFactory.SetText(RenownTitleLabel, QuestScreens.Loc(region + "_title_preface"));
        UIFactory.SetText(RenownTitleText, QuestManager.GetTitleForRegion(region));
        UIFactory.SetText(NextTierValue, QuestScreens.Loc("quest_renown_to_next", "amount", Math.Max(0, toNext).ToString("N0", LocalFormat.Current)));
        double next = QuestManager.GetRenownNeededForLevel(region, level + 1);
        // Total renown is worked out backwards: if the next level needs 500 and 120 are missing,
        // the player has 380. When no positive amount is given for the next level, 0 is used.
        double renown = next > 0 ? next - toNext : 0;
        double fill = QuestManager.RenownFill(renown, QuestManager.GetRenownNeededForLevel(region, level), next);
        // The bar is kept at least 1 wide, even at an empty fill.
        if (RegionRenownMeter != null) RegionRenownMeter.Width = Math.Max(1, (float)(MeterWidth * fill));
        var offers = GetSortedRegionQuestData(region);
        for (int i = 0; i < offers.Count; i++)
        {
            var row = AvailableQuestEntry.Build(m_game, QuestRoot!, new Vector3(0, -QUEST_ENTRY_HEIGHT * i, 0));
            row.Setup(offers[i], this);
            QuestEntries.Add(row);
        }
        // Rows are also made after the popup is open, on a region tap or a refresh, so the dialog
        // layer has to be applied again to the new objects.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>
    /// Destroys the row objects before emptying the list, which holds the references needed to
    /// reach them.
    /// </summary>
    public void ClearQuests()
    {
        foreach (var row in QuestEntries) row.gameObject.Destroy();
        QuestEntries.Clear();
    }

    public void OnInfoClicked()
    {
        // Nothing opens while no region is selected, as when none is unlocked.
        if (currentRegion != null) RegionRenownRewardsPopup.Open(m_game, currentRegion);
    }

    public void OnBackClicked()
    {
        // This popup is closed before the tavern opens, so the two do not overlap.
        Close();
        QuestTavernPopup.Open(m_game);
    }

    public void OnCloseClicked() => Close();

    /// <summary>
    /// The back and close buttons, the escape key and a tap on a quest row all come through here,
    /// so TellTheTown runs whichever way the player leaves.
    /// </summary>
    public override void Close()
    {
        QuestScreens.TellTheTown(m_game);
        base.Close();
    }

    public override void HandleEscapeIntent() => Close();

    private static AvailableQuestsPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new AvailableQuestsPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), QuestScreens.Loc("quest_available_title"));
        var back = UIFactory.Button(root, "BackButton", new Vector3(-Width / 2 + 80, Height / 2 - 40, -3), 120, 52, "button_blue", root, nameof(OnBackClicked), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(back.gameObject), QuestScreens.Loc("quest_back"));
        popup.RegionRoot = root.AddChild("RegionScrollArea");
        popup.RegionRoot.Transform.LocalPosition = new Vector3(-Width / 2 + 190, Height / 2 - 150, -2);
        var renown = root.AddChild("Renown");
        renown.Transform.LocalPosition = new Vector3(-Width / 2 + 190, -Height / 2 + 130, -2);
        popup.RenownTitleLabel = UIFactory.Text(renown, "RenownTitleLabel", new Vector3(0, 70, 0), 18, "", 320, 26, 1);
        popup.RenownTitleText = UIFactory.Text(renown, "RenownTitleText", new Vector3(0, 40, 0), 24, "", 320, 34, 1, bold: true);
        UIFactory.Panel(renown, "RenownMeterBack", MeterWidth + 10, 30, new Vector3(-MeterWidth / 2 - 5, 0, 0), "bar_bg");
        // Starts 1 wide; SetupRegion sets the real width once a region is selected.
        popup.RegionRenownMeter = UIFactory.Panel(renown, "RegionRenownMeter", 1, 22, new Vector3(-MeterWidth / 2, 0, -0.5f), "bar_fill_gold");
        popup.NextTierValue = UIFactory.Text(renown, "NextTierValue", new Vector3(0, -36, 0), 18, "", 320, 26, 1);
        var info = UIFactory.Button(renown, "InfoButton", new Vector3(0, -80, 0), 220, 48, "button_blue", root, nameof(OnInfoClicked), "", 20);
        UIFactory.SetText(UIFactory.LabelOf(info.gameObject), QuestScreens.Loc("quest_renown_rewards"));
        // Parent of the quest rows: SetupRegion places them below each other from its origin,
        // QUEST_ENTRY_HEIGHT apart.
        popup.QuestRoot = root.AddChild("QuestEntriesScrollArea");
        popup.QuestRoot.Transform.LocalPosition = new Vector3(170, Height / 2 - 170, -2);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
