/*
 * Shows the result of a claimed quest: success text, rewards and the heroes that went. Open builds
 * the dialog, fills it through Setup and hands it to the popup manager. Setup reads the player's
 * record of the active quest, so it has to run while that record can still be found;
 * QuestManager.FinishActiveQuest opens its view before it finishes the quest on the player.
 * ShowXPAnimations later fills the experience texts from Entries. Nothing is granted here, and
 * Close leads on to the renown reward or back to the offers.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>
/// A claimed quest: whether it was a critical success, its renown and rewards, and one entry per hero that went,
/// whose experience is shown once granted. A new renown level is told before the offers open again.
/// </summary>
public sealed class QuestCompletePopup : PopupBehavior, IQuestCompleteView
{
    private readonly GameContext m_game;

    public QuestCompletePopup(GameContext game) => m_game = game;

    public const string NAME = "QuestCompletePopup";
    public const int MAX_CHARS_PER_ROW = 8;
    public const float ENTRY_WIDTH = 130;
    public const float Width = 1000, Height = 620;

    public GameTextMesh? TitleText, RewardsMainText, LevelUpText;
    public GameObject? RewardRoot, CharacterRoot;
    public ProceduralQuestObject? SelectedQuest;
    public bool criticalSuccess, ShowLevelUp;
    /// <summary>
    /// One entry per hero or mercenary shown, required places first. Setup fills the list and
    /// ShowXPAnimations walks it; a mercenary has a null card and 0 experience.
    /// </summary>
    public readonly List<(GameObject? card, int xp, GameTextMesh? text)> Entries = new();

    public override string PopupName => NAME;

    public static IQuestCompleteView? Open(GameContext game, ProceduralQuestObject quest, bool showLevelUp)
    {
        var popup = Build(game);
        popup.Setup(quest, showLevelUp);
        PopupManager.Instance.OpenPopup(popup);
        game.SoundManager?.PlayClip("UI_collect_treasure_chest_01");
        return popup;
    }

    /// <summary>Entry k of the heroes' rows: eight to a row, a second row under the first.</summary>
    public static Vector2 EntryPosition(int k) => k < MAX_CHARS_PER_ROW ? new Vector2(k * ENTRY_WIDTH, 0) : new Vector2((k - MAX_CHARS_PER_ROW) * ENTRY_WIDTH, -100);

    public void Setup(ProceduralQuestObject quest, bool showLevelUp)
    {
        SelectedQuest = quest;
        ShowLevelUp = showLevelUp;
        UIFactory.SetText(TitleText, quest.Title);
        var record = m_game.Player?.GetActiveQuestData(quest.QuestName);
        // A missing record or flag is read through null-tolerant calls, and the flag then decides
        // both the headline and whether the critical rewards are listed.
        criticalSuccess = JsonValues.ToBool(record?.GetValueOrDefault("criticalSuccess"));
        UIFactory.SetText(RewardsMainText, QuestScreens.Loc(criticalSuccess ? "quest_complete_crit_success" : "quest_complete_success"));
        // Renown comes first. Its amount is the quest's length in minutes, the same number that
        // FinishActiveQuest grants.
        var rewards = new List<(string icon, string text)> { (QuestScreens.RenownIcon(quest), quest.DurationMinutes.ToString(CultureInfo.InvariantCulture)) };
        foreach (var r in criticalSuccess ? quest.BaseReward.Concat(quest.CritReward) : quest.BaseReward)
            rewards.Add((WidgetArt.ResourceIcon(JsonValues.Text(r.GetValueOrDefault("EntityTemplateId")) ?? ""), JsonValues.ToDouble(r.GetValueOrDefault("Quantity")).ToString(CultureInfo.InvariantCulture)));
        // At most five rewards are drawn. This limits the display alone, since the granting is
        // done in QuestManager.
        for (int i = 0; i < rewards.Count && i < 5; i++)
        {
            var root = RewardRoot!.AddChild("RewardEntry" + i);
            // Centres the row around x 0 with 130 units between entries: three rewards stand at
            // -130, 0 and 130.
            root.Transform.LocalPosition = new Vector3((i - (Math.Min(rewards.Count, 5) - 1) / 2f) * 130, 0, 0);
            QuestScreens.PlaceIcon(root.AddChild("Icon"), rewards[i].icon, 56);
            var t = UIFactory.Text(root, "RewardText", new Vector3(0, -46, 0), 24, "", 120, 30, 1, bold: true);
            UIFactory.SetText(t, rewards[i].text);
        }
        LevelUpText?.gameObject.SetActive(showLevelUp);
        var ids = new List<(string id, int xp)>();
        if (record != null)
        {
            void Add(string idsKey, string xpKey)
            {
                // A missing list, or one of another type, is taken as empty, so the popup still
                // opens without those heroes.
                var list = record.GetValueOrDefault(idsKey) as IList<string> ?? new List<string>();
                var xp = record.GetValueOrDefault(xpKey) as IList<int> ?? new List<int>();
                // Experience is matched by place, so the index must run over the full list, empty
                // places included. A place beyond the end of the experience list shows 0.
                for (int i = 0; i < list.Count; i++)
                    if (list[i] != QuestManager.EMPTY) ids.Add((list[i], i < xp.Count ? xp[i] : 0));
            }
            Add("RequiredCards", "requiredXpGrants");
            Add("ExtraCards", "extraXpGrants");
        }
        for (int k = 0; k < ids.Count; k++)
        {
            // A mercenary is not in the deck, so its element is made without a card. A hero that
            // the bench lookup does not find is treated the same way.
            var card = ids[k].id == QuestManager.MERCENARY ? null : m_game.Deck?.GetCardFromBench(ids[k].id);
            var at = EntryPosition(k);
            var e = SquadDragElement.Create(CharacterRoot!, card);
            e.gameObject.Transform.LocalPosition = new Vector3(at.X, at.Y, -1);
            e.Layout();
            e.InfoButton?.SetActive(false);
            var xpText = UIFactory.Text(e.gameObject, "XPText", new Vector3(0, -92, -10), 20, "", 110, 28, 1, bold: true);
            // The text stays blank until ShowXPAnimations runs, and an entry without a card is
            // stored with 0 so that it stays blank after that.
            Entries.Add((card, card == null ? 0 : ids[k].xp, xpText));
        }
        // Up to seven entries are centred by shifting their root: three heroes put it at x -130.
        // With more, the root keeps the left start that Build gave it.
        if (CharacterRoot != null && ids.Count <= 7)
            CharacterRoot.Transform.LocalPosition = new Vector3(-(ids.Count - 1) * ENTRY_WIDTH / 2, -110, -3);
        // Build has set the layer already, but the rewards and hero entries were added since and
        // need it too.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>After the finish granted it: each hero's experience gained, and its new level.</summary>
    public void ShowXPAnimations()
    {
        foreach (var (card, xp, text) in Entries)
        {
            // Mercenaries, heroes not found and heroes that gained nothing keep their blank text.
            if (card == null || xp <= 0) continue;
            UIFactory.SetText(text, "+" + xp.ToString(CultureInfo.InvariantCulture) + " XP");
            if (text != null) text.color = new Color(0.5f, 1f, 0.5f, 1);
        }
    }

    public void OnDoneClicked() => Close();

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    /// <summary>
    /// The done button, the close button and the escape key all end here, so the follow-up screen
    /// opens whichever way the player leaves.
    /// </summary>
    public override void Close()
    {
        base.Close();
        string? region = SelectedQuest?.QuestComponent?.Collection;
        // The level is read from the player's current renown, which FinishActiveQuest raises
        // before it opens the completion view. Without a level-up or a region, the offers open
        // instead.
        if (ShowLevelUp && region != null) QuestRenownThresholdRewardPopup.Open(m_game, region, QuestManager.GetCurrentRenownLevel(region));
        else AvailableQuestsPopup.Open(m_game, region);
    }

    private static QuestCompletePopup Build(GameContext game)
    {
        // The popup is constructed here and passed in because it needs the game context.
        var (root, popup, _) = DialogFrame.Build(new QuestCompletePopup(game), NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.RewardsMainText = UIFactory.Text(root, "RewardsMainText", new Vector3(0, Height / 2 - 100, -2), 32, "", Width - 100, 44, 1, bold: true);
        popup.RewardsMainText.color = new Color(1f, 0.85f, 0.3f, 1);
        popup.RewardRoot = root.AddChild("RewardRoot");
        popup.RewardRoot.Transform.LocalPosition = new Vector3(0, 100, -3);
        popup.LevelUpText = UIFactory.Text(root, "LevelUpText", new Vector3(0, 20, -2), 24, "", Width - 100, 34, 1, bold: true);
        // The text is fixed at build time; Setup only decides whether it is shown.
        UIFactory.SetText(popup.LevelUpText, QuestScreens.Loc("quest_renown_level_title"));
        popup.CharacterRoot = root.AddChild("CharacterRoot");
        popup.CharacterRoot.Transform.LocalPosition = new Vector3(-380, -110, -3);
        var done = UIFactory.Button(root, "DoneButton", new Vector3(0, -Height / 2 + 56, -3), 260, 66, "button_green", root, nameof(OnDoneClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(done.gameObject), QuestScreens.Loc("quest_done"));
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
