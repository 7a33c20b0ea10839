/*
 * Draws one quest as a clickable row and keeps its countdown running. Build creates the nodes once
 * with the active part hidden; Setup then fills them for a quest and picks one of two views, the
 * requirements or the active state. An active quest either goes straight to the claim view or sets
 * IsUpdating, after which Update refreshes the bar once a second and switches to the claim view
 * itself. A tap on the row opens the quest's popup, and a tap on the claim button finishes the
 * quest; both close the parent popup first. Call Build before Setup, as Setup relies on the nodes
 * Build made.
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
/// One quest in a list: its title, duration and rewards (the renown first), and either what it needs, or while it
/// runs its countdown, and once its time is up the claim button.
/// </summary>
public sealed class AvailableQuestEntry : Behaviour
{
    private readonly GameContext m_game;

    public AvailableQuestEntry(GameContext game) => m_game = game;

    public const float Width = 760, Height = 150;
    public const int RequirementPlaces = 3, RewardPlaces = 4;

    public GameTextMesh? QuestNameText, DurationText, TimeLeftText;
    public GameObject? Background, ActiveBase, TubeBase, RequirementBase, RewardAnchor;
    public GameButton? FinishNowButton;
    public SlicedSprite? TimeMeterFill;
    /// <summary>
    /// The root and text arrays run in parallel: index i in both belongs to the same place in the
    /// row.
    /// </summary>
    public readonly GameObject?[] RequirementsRoots = new GameObject?[RequirementPlaces];
    public readonly GameTextMesh?[] RequirementsText = new GameTextMesh?[RequirementPlaces];
    public readonly GameObject?[] RewardsRoots = new GameObject?[RewardPlaces];
    public readonly GameTextMesh?[] RewardsText = new GameTextMesh?[RewardPlaces];
    public ProceduralQuestObject? QuestData;
    public PopupBehavior? ParentPopup;
    public bool IsUpdating, Claimable;
    /// <summary>
    /// Host time before which Update does nothing; -1 lets the first pass run without waiting.
    /// </summary>
    public float nextEventUpdateTime = -1;
    public const float MeterWidth = 300;

    public void Setup(ProceduralQuestObject quest, PopupBehavior parent)
    {
        ParentPopup = parent;
        QuestData = quest;
        UIFactory.SetText(QuestNameText, quest.Title);
        UIFactory.SetText(DurationText, Util.FormatTime(quest.DurationMinutes * 60, true));
        // Reward data that cannot be drawn is logged and passed over, so the row still gets its
        // requirements or its countdown below.
        try { SetupRewards(); }
        catch (Exception ex) { GameLog.error("Quest " + quest.QuestName + " rewards failed: " + ex.Message, QuestComponent.Section); }
        if (QuestManager.PlayerHasActiveQuest(quest.QuestName)) SetupActiveState();
        else SetupRequirements();
    }

    /// <summary>
    /// Place 0 is the renown, whose amount is the quest's duration in minutes; the base rewards
    /// follow from place 1. Only three of them fit, and unused places are hidden: with two base
    /// rewards, places 0 to 2 are filled and place 3 disappears.
    /// </summary>
    private void SetupRewards()
    {
        var quest = QuestData!;
        Show(0, QuestScreens.RenownIcon(quest), quest.DurationMinutes.ToString(CultureInfo.InvariantCulture));
        int i = 1;
        foreach (var reward in quest.BaseReward)
        {
            if (i >= RewardPlaces) break;
            Show(i++, WidgetArt.ResourceIcon(JsonValues.Text(reward.GetValueOrDefault("EntityTemplateId")) ?? ""), JsonValues.ToDouble(reward.GetValueOrDefault("Quantity")).ToString(CultureInfo.InvariantCulture));
        }
        for (; i < RewardPlaces; i++) RewardsRoots[i]?.SetActive(false);
    }

    private void Show(int i, string icon, string text)
    {
        var root = RewardsRoots[i];
        if (root == null) return;
        root.SetActive(true);
        QuestScreens.PlaceIcon(root.Find("Icon"), icon, 34);
        UIFactory.SetText(RewardsText[i], text);
    }

    /// <summary>
    /// Fills the places from the left with up to two resource costs, then with character slots
    /// until the places run out. Two resources and two required slots therefore show both resources
    /// but only the first slot. The counter p carries on through the three loops, and the last one
    /// hides what is left.
    /// </summary>
    private void SetupRequirements()
    {
        ActiveBase?.SetActive(false);
        RequirementBase?.SetActive(true);
        var quest = QuestData!;
        int p = 0;
        foreach (var entry in quest.RequiredResourcesProceduralData.Take(2))
        {
            string resource = JsonValues.Text(entry.GetValueOrDefault("CounterName")) ?? "";
            double value = JsonValues.ToDouble(entry.GetValueOrDefault("Value"));
            var root = RequirementsRoots[p]!;
            root.SetActive(true);
            QuestScreens.PlaceIcon(root.Find("Icon"), WidgetArt.ResourceIcon(resource), 34);
            UIFactory.SetText(RequirementsText[p], value.ToString(CultureInfo.InvariantCulture));
            // Red marks a resource the player has too little of; holding exactly the amount is
            // enough, and without a player the holding counts as 0.
            if (RequirementsText[p] != null) RequirementsText[p]!.color = (m_game.Player?.GetResourceValue(resource) ?? 0) >= value ? Color.White : new Color(0.8f, 0, 0, 1);
            p++;
        }
        var slots = quest.RequiredCardProceduralData;
        // Without a QuestComponent the comparison with null is false, so no character slots are
        // drawn.
        for (int j = 0; j < quest.QuestComponent?.NumRequiredSlots && p < RequirementPlaces; j++, p++)
        {
            var root = RequirementsRoots[p]!;
            root.SetActive(true);
            // Clears what an earlier Setup left under the icon before the selector goes in. The
            // children are copied to a list first, because destroying them can change the
            // collection being walked.
            foreach (var c in root.Find("Icon")?.Children.ToList() ?? new List<GameObject>()) c.Destroy();
            // A slot without data of its own gets an empty set of requirements, so slots may be
            // shorter than NumRequiredSlots.
            QuestCharacterSelector.Create(m_game, root.Find("Icon")!, Vector3.Zero, null, j, j < slots.Count ? slots[j] : new(), false);
            UIFactory.SetText(RequirementsText[p], "");
        }
        for (; p < RequirementPlaces; p++) RequirementsRoots[p]?.SetActive(false);
    }

    private void SetupActiveState()
    {
        ActiveBase?.SetActive(true);
        RequirementBase?.SetActive(false);
        // Below zero means finished; exactly 0 ms still counts as running, here as in Update and
        // FinishEarly, so the button appears only when a claim would be accepted.
        if (QuestManager.GetTimeRemainingForQuest(QuestData!.QuestName) < 0) SetupClaimState();
        else IsUpdating = true;
    }

    /// <summary>
    /// Reached from SetupActiveState when the time was already up, or from Update when it runs out
    /// on screen. The bar and the claim button share the same spot, so the one is hidden as the
    /// other appears.
    /// </summary>
    private void SetupClaimState()
    {
        TubeBase?.SetActive(false);
        FinishNowButton?.gameObject.SetActive(true);
        Claimable = true;
    }

    protected override void Update()
    {
        if (!IsUpdating || Host.Time.Time < nextEventUpdateTime || QuestData == null) return;
        nextEventUpdateTime = Host.Time.Time + 1;
        double remainingMs = QuestManager.GetTimeRemainingForQuest(QuestData.QuestName);
        UIFactory.SetText(TimeLeftText, remainingMs >= 0 ? Util.FormatTime(remainingMs / 1000, true) : "");
        double total = QuestData.DurationMinutes * 60_000;
        // The share of time already passed: a 30 minute quest is 1,800,000 ms, and with 450,000 ms
        // left the fill is 0.75, which makes the bar 225 wide. A duration of 0 counts as full
        // instead of dividing by zero, and the width is kept at 1 or more.
        double fill = total > 0 ? Math.Clamp(1 - remainingMs / total, 0, 1) : 1;
        if (TimeMeterFill != null) TimeMeterFill.Width = Math.Max(1, (float)(MeterWidth * fill));
        if (remainingMs < 0)
        {
            SetupClaimState();
            // Stops the ticking for good once the claim view is up.
            IsUpdating = false;
        }
    }

    /// <summary>Tavern rows lose the list's background and show the running bar in the row's middle.</summary>
    public void SetupTavernVisual()
    {
        // Only the duration text and its clock icon are hidden here; the background and the bar
        // stay as Build placed them.
        DurationText?.gameObject.SetActive(false);
        gameObject.Find("ClockIcon")?.SetActive(false);
    }

    public void OnBackgroundClicked()
    {
        if (QuestData == null) return;
        // Runs before the close, while this row can still be compared with the object the
        // tutorial's spotlight points at.
        if (ParentPopup is AvailableQuestsPopup) AvailableQuestsPopup.ConfirmTutorialQuestSelection(gameObject, m_game.Player);
        ParentPopup?.Close();
        // The parent's name is passed along with the quest; a row without a parent gives the
        // offers popup's name.
        QuestPopup.Open(m_game, QuestData, ParentPopup?.PopupName ?? AvailableQuestsPopup.NAME);
    }

    public void OnFinishQuestClicked() => FinishEarly();

    /// <summary>Claims a quest whose time is up: the list closes and the completion opens.</summary>
    public void FinishEarly()
    {
        // Despite the name, nothing is finished ahead of time: a quest with 0 ms or more left is
        // turned away.
        if (QuestData == null || QuestManager.GetTimeRemainingForQuest(QuestData.QuestName) >= 0) return;
        ParentPopup?.Close();
        QuestManager.Of(m_game).FinishActiveQuest(QuestData, (q, l) => QuestCompletePopup.Open(m_game, q, l));
    }

    public static AvailableQuestEntry Build(GameContext game, GameObject parent, Vector3 at)
    {
        // ConfirmTutorialQuestSelection compares the object's name with this text, so the two must
        // change together.
        var back = UIFactory.Panel(parent, "AvailableQuestEntry", Width, Height, at, "button_blue");
        var go = back.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Width, Height);
        var button = go.AddComponent<GameButton>();
        button.sprite = back;
        button.targetScale = 1.03f;
        var row = go.AddComponent(new AvailableQuestEntry(game));
        // Taps are delivered by method name to the row's own object, where this component sits;
        // the claim button below targets the same object.
        button.targetObject = go;
        button.messageName = nameof(OnBackgroundClicked);
        row.Background = go;
        row.QuestNameText = UIFactory.Text(go, "QuestNameText", new Vector3(-150, 42, -1), 26, "", 420, 36, 1, bold: true);
        WidgetArt.Sprite(go, "ClockIcon", "icon_clock", new Vector3(150, 42, -1), 26, 26);
        row.DurationText = UIFactory.Text(go, "DurationText", new Vector3(230, 42, -1), 22, "", 140, 30, 1, bold: true);
        row.RewardAnchor = go.AddChild("RewardAnchor");
        row.RewardAnchor.Transform.LocalPosition = new Vector3(60, -22, -1);
        UIFactory.SetText(UIFactory.Text(row.RewardAnchor, "RewardsLabel", new Vector3(-40, 0, 0), 18, "", 90, 30, 1, bold: true), QuestScreens.Loc("quest_rewards_label"));
        for (int i = 0; i < RewardPlaces; i++)
        {
            var root = row.RewardAnchor.AddChild("Reward" + i);
            root.Transform.LocalPosition = new Vector3(30 + i * 80, 0, 0);
            root.AddChild("Icon").Transform.LocalPosition = new Vector3(-16, 0, -0.5f);
            row.RewardsRoots[i] = root;
            row.RewardsText[i] = UIFactory.Text(root, "Text", new Vector3(22, 0, -0.5f), 20, "", 60, 30, 1, bold: true);
        }
        row.RequirementBase = go.AddChild("RequirementBase");
        row.RequirementBase.Transform.LocalPosition = new Vector3(-260, -22, -1);
        for (int i = 0; i < RequirementPlaces; i++)
        {
            var root = row.RequirementBase.AddChild("Requirement" + i);
            root.Transform.LocalPosition = new Vector3(-50 + i * 70, 0, 0);
            root.AddChild("Icon").Transform.LocalPosition = new Vector3(0, 8, -0.5f);
            row.RequirementsRoots[i] = root;
            row.RequirementsText[i] = UIFactory.Text(root, "Text", new Vector3(0, -30, -0.5f), 18, "", 66, 24, 1, bold: true);
        }
        row.ActiveBase = go.AddChild("ActiveBase");
        // Same position as RequirementBase: the two views take each other's place and are not
        // meant to show together.
        row.ActiveBase.Transform.LocalPosition = new Vector3(-260, -22, -1);
        row.TubeBase = row.ActiveBase.AddChild("TubeBase");
        UIFactory.Panel(row.TubeBase, "TimeMeterBack", MeterWidth, 26, new Vector3(-MeterWidth / 2 + 60, 0, 0), "bar_bg");
        row.TimeMeterFill = UIFactory.Panel(row.TubeBase, "TimeMeterFill", 1, 18, new Vector3(-MeterWidth / 2 + 60, 0, -0.5f), "bar_fill_gold");
        row.TimeLeftText = UIFactory.Text(row.TubeBase, "TimeLeftText", new Vector3(60, 0, -1), 18, "", MeterWidth, 24, 1, bold: true);
        row.FinishNowButton = UIFactory.Button(row.ActiveBase, "FinishNowButton", new Vector3(60, 0, -1), 220, 56, "button_green", go, nameof(OnFinishQuestClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(row.FinishNowButton.gameObject), QuestScreens.Loc("quest_claim"));
        row.FinishNowButton.gameObject.SetActive(false);
        row.ActiveBase.SetActive(false);
        return row;
    }
}
