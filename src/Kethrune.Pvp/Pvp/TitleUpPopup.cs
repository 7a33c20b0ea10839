using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// A newly reached arena title: its name and the reward the server paid when the title was reached. Opening it
/// pays nothing on the device; it tells the server the title was seen ("titleCollect"), whose answer ends the
/// announcement, so a refusal or a lost answer only shows it again, never pays twice.
/// </summary>
public sealed class TitleUpPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public TitleUpPopup(GameContext game) => m_game = game;

    public const string NAME = "TitleUpPopup";
    public const string SHOW_FLAG = "showTitleUp", SEEN_FLAG = "seenTitleUp";
    public const float Width = 620, Height = 440;

    public GameTextMesh? TitleText, RewardsText, NumRewardsText;
    public GameObject? IconRoot;
    public string rewardName = "";
    public int numRewards;
    public double titleLevel;
    public TitleCollectTransaction? Collect;

    public override string PopupName => NAME;

    /// <summary>The title-up due: the level the server last raised the title to, while it is above the one seen; else 0.</summary>
    public static int Due(Kethrune.Player.Player? player) =>
        player == null ? 0 : player.GetFlagValue(SHOW_FLAG, 0) is var show && show > player.GetFlagValue(SEEN_FLAG, 0) ? (int)show : 0;

    public static TitleUpPopup Open(GameContext game, double levelToShow)
    {
        var (root, popup, _) = DialogFrame.Build(new TitleUpPopup(game), NAME, null, Width, Height, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), ArenaTexts.Loc("arena_title_up"));
        popup.TitleText = UIFactory.Text(root, "TitleText", new Vector3(0, 90, -2), 36, "", Width - 80, 48, 1, bold: true);
        popup.TitleText.color = new Color(1f, 0.85f, 0.4f, 1f);
        popup.IconRoot = root.AddChild("IconRoot");
        popup.IconRoot.Transform.LocalPosition = new Vector3(-90, -10, -2);
        popup.NumRewardsText = UIFactory.Text(root, "NumRewardsText", new Vector3(20, 6, -2), 30, "", 200, 40, 1, bold: true);
        popup.RewardsText = UIFactory.Text(root, "RewardsText", new Vector3(20, -30, -2), 22, "", 300, 32, 1);
        var ok = UIFactory.Button(root, "ExitButton", new Vector3(0, -140, -2), 220, 70, "button_green", root, nameof(onExitClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), ArenaTexts.Loc("arena_title_up_ok"));
        popup.SetupUI(levelToShow);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        game.SoundManager?.PlayClip("title_up_stinger");
        return popup;
    }

    public void SetupUI(double levelToShow)
    {
        titleLevel = levelToShow;
        var rewards = m_game.PvpTitleCurveManager?.TitleRewards;
        int level = (int)levelToShow;
        (rewardName, numRewards) = rewards != null && level >= 0 && level < rewards.Count ? (rewards[level].Key ?? "", rewards[level].Value) : ("", 0);
        UIFactory.SetText(TitleText, ArenaTexts.TitleName(level));
        bool reward = rewardName.Length > 0 && numRewards > 0;
        IconRoot?.SetActive(reward);
        UIFactory.SetText(NumRewardsText, reward ? numRewards.ToString("N0", LocalFormat.Current) : "");
        UIFactory.SetText(RewardsText, reward ? ArenaTexts.Loc("arena_title_up_reward", RewardName(rewardName)) : ArenaTexts.Loc("arena_title_up_no_reward"));
        if (reward && IconRoot != null)
            WidgetArt.Sprite(IconRoot, "RewardIcon", WidgetArt.ResourceIcon(rewardName), Vector3.Zero, 72, 72, WidgetArt.Icons);
        // The server paid the reward with the report that raised the title; this only says it was seen.
        Collect = new TitleCollectTransaction(titleLevel, m_game);
        PlayerTransactions.Queue(Collect);
    }

    // The reward's name in the sheet resources are named in; its id when it has none.
    private string RewardName(string template)
    {
        string key = m_game.EntityTemplates?.getEntityTemplateByName(template, true)?.GetComponent<Kethrune.Content.KethruneGameObjectComponent>()?.LocId ?? template;
        return QZ.HasKey(key, "Resources") ? QZ.Loc(key, "Resources") : template;
    }

    public void onExitClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
