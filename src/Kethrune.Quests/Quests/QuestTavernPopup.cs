/*
 * Lists the player's running quests and offers the way to new ones. Open builds the frame, then
 * Setup writes the count line and stacks one row for each quest that still has data, and last the
 * popup manager shows it. The rows decide where the button to the offers stands, or whether it
 * shows. The close button, escape and the way to the offers all run through the Close override,
 * which tells the town before the popup goes.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>The tavern: the active quests against their capacity, each with its timer or its claim, and the way to the offers.</summary>
public sealed class QuestTavernPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public QuestTavernPopup(GameContext game) => m_game = game;

    public const string NAME = "QuestTavernPopup";
    public const float QUEST_ENTRY_HEIGHT = 160;
    public const float Width = 880, Height = 680;

    public GameTextMesh? ActiveQuestsText;
    public GameObject? ActiveQuestsRoot;
    public GameButton? StartQuestButton;
    public List<ProceduralQuestObject?> questObjects = new();
    public readonly List<AvailableQuestEntry> Entries = new();

    public override string PopupName => NAME;

    public static QuestTavernPopup Open(GameContext game)
    {
        var popup = Build(game);
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void Setup()
    {
        setupText();
        setupQuestEntries();
    }

    public void setupText()
    {
        // Without a player the line counts zero quests against the capacity.
        int n = m_game.Player?.ActiveQuests.Count ?? 0;
        UIFactory.SetText(ActiveQuestsText, QuestScreens.Loc("quest_welcome_screen_active_quest_title") + " " + n.ToString(CultureInfo.InvariantCulture) + "/"
            + QuestManager.Capacity.ToString(CultureInfo.InvariantCulture));
    }

    public void setupQuestEntries()
    {
        var names = m_game.Player?.ActiveQuests.Keys.ToList() ?? new List<string>();
        // The answer can hold nulls, so its length is no measure of the rows drawn.
        questObjects = QuestManager.Of(m_game).GetPotentialQuestProcData(names);
        int shown = 0;
        foreach (var quest in questObjects)
        {
            // A quest whose offer the server no longer lists has nothing to show; it is left out rather than drawn empty.
            if (quest == null) continue;
            // The offset counts drawn rows rather than list positions, so a skipped quest leaves
            // no gap: the third drawn row stands at -320.
            var row = AvailableQuestEntry.Build(m_game, ActiveQuestsRoot!, new Vector3(0, -QUEST_ENTRY_HEIGHT * shown, 0));
            row.Setup(quest, this);
            row.SetupTavernVisual();
            Entries.Add(row);
            shown++;
        }
        if (StartQuestButton == null) return;
        // Three rows leave no place for the button. With fewer it moves one row height below the
        // last: the root stands at 680 / 2 - 200 = 140, so two rows put it at 140 - 320 = -180,
        // and no rows put it where the first would be.
        if (shown >= 3) StartQuestButton.gameObject.SetActive(false);
        else StartQuestButton.gameObject.Transform.LocalPosition = new Vector3(0, ActiveQuestsRoot!.Transform.LocalPosition.Y - QUEST_ENTRY_HEIGHT * shown, -3);
        // The rows were added after Build had set the layer, so they need it set here.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void OnSeeQuestsClicked()
    {
        // The guided tap survives the tavern closing; it completes once the offers are shown.
        if (SpotlightMaskPopup.ActiveInstance is { SpawningActionName: AvailableQuestsPopup.TutorialStep } mask)
        {
            // Both calls must come before Close, while the mask's target is still active.
            mask.PreserveAcrossTargetDeactivation();
            mask.DeferChainCompletion(mask.SpawningActionName, false);
        }
        Close();
        // A null region opens the offers without naming one, unlike the return from a renown
        // popup.
        AvailableQuestsPopup.Open(m_game, null);
    }

    public void OnInfoClicked() => QuestInfoPopup.Open();

    public void OnCloseClicked() => Close();

    public override void Close()
    {
        QuestScreens.TellTheTown(m_game);
        base.Close();
    }

    public override void HandleEscapeIntent() => Close();

    private static QuestTavernPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new QuestTavernPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), QuestScreens.Loc("quest_tavern_title"));
        WidgetArt.Sprite(root, "TavernIcon", "questregion_runewood", new Vector3(-Width / 2 + 70, Height / 2 - 45, -2), 60, 60, WidgetArt.Icons);
        var info = UIFactory.Button(root, "InfoButton", new Vector3(Width / 2 - 130, Height / 2 - 45, -3), 52, 52, "button_blue", root, nameof(OnInfoClicked), "", 28);
        UIFactory.SetText(UIFactory.LabelOf(info.gameObject), QuestScreens.Loc("quest_info_button"));
        popup.ActiveQuestsText = UIFactory.Text(root, "ActiveQuestsText", new Vector3(0, Height / 2 - 95, -2), 24, "", 600, 34, 1, bold: true);
        popup.ActiveQuestsRoot = root.AddChild("ActiveQuestsRoot");
        popup.ActiveQuestsRoot.Transform.LocalPosition = new Vector3(0, Height / 2 - 200, -2);
        // The zero position is provisional; setupQuestEntries places the button once the rows are
        // counted.
        popup.StartQuestButton = UIFactory.Button(root, "StartQuestButton", new Vector3(0, 0, -3), 320, 70, "button_green", root, nameof(OnSeeQuestsClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(popup.StartQuestButton.gameObject), QuestScreens.Loc("quest_see_quests"));
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
