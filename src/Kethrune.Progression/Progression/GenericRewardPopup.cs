/*
 * Presents a list of grants in a dialog and closes on OK, the close button or escape. The shorter
 * open methods fill in default texts and lead to the full one, which builds the frame, stores
 * texts and grants in fields and hands the popup to the manager. The contents are laid out later,
 * at start, from those fields, with one reward item per grant. The OK button can also send a
 * message to a chosen object after closing.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>
/// Shows what grants gave: a title, a context line, the rewards' names and a centred row of their icons with
/// quantities. It only displays; the grants are applied by whoever opened it.
/// </summary>
public sealed class GenericRewardPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GenericRewardPopup(GameContext game) => m_game = game;

    public const string NAME = "GenericRewardPopup";
    public const float Width = 820, Height = 520;

    public GameObject? CloseButtonGO, ContextTextGO, ItemTextGO, OKButtonGo, TitleTextGO, RewardItemContainerGO;
    public string TitleText = "";
    public string ContextText = "";
    /// <summary>
    /// Read once when the contents are built, so a change made after that does not show.
    /// </summary>
    public List<Grant> RewardETs = new();
    public readonly List<GameObject> RewardItems = new();
    public GameObject? MessageTarget;
    public string OkClickMessageName = "";
    public readonly float REWARD_ITEM_WIDTH = 150;
    public readonly float REWARD_ITEM_PADDING = 25;
    /// <summary>
    /// Keeps a second call from adding the reward row again, as the build method is public and also
    /// runs at start.
    /// </summary>
    private bool m_built;

    public override string PopupName => NAME;

    public const string TITLE_KEY = "generic_reward_title", CONTEXT_KEY = "generic_reward_context";

    public static GenericRewardPopup? Open(GameContext game, Grant grant) => Open(game, QZ.Loc(TITLE_KEY, LangConstants.GENERAL_SHEET), grant);

    public static GenericRewardPopup? Open(GameContext game, string title, Grant grant) => Open(game, title, QZ.Loc(CONTEXT_KEY, LangConstants.GENERAL_SHEET), new List<Grant> { grant });

    public static GenericRewardPopup? Open(GameContext game, string title, string context, List<Grant> grants)
    {
        var popup = Build(game, null);
        // The fields are set before the popup is opened, because the contents are built from them
        // only once.
        popup.TitleText = title ?? "";
        popup.ContextText = context ?? "";
        popup.RewardETs = grants ?? new List<Grant>();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start() => BuildContents();

    /// <summary>Writes the texts and lays the row out; runs once, in the popup's first frame.</summary>
    public void BuildContents()
    {
        if (m_built) return;
        m_built = true;
        SetText(TitleTextGO, TitleText);
        SetText(ContextTextGO, ContextText);
        var names = new System.Text.StringBuilder();
        for (int i = 0; i < RewardETs.Count; i++)
        {
            var template = m_game.EntityTemplates?.getEntityTemplateByName(RewardETs[i].EntityTemplateId ?? "", true);
            // The comma goes before each name but the first, and a space before every one, so two
            // rewards read " Coins, Gems" with a leading space.
            if (i > 0) names.Append(',');
            names.Append(' ').Append(FriendlyName(template, RewardETs[i].EntityTemplateId));
        }
        SetText(ItemTextGO, names.ToString());
        if (RewardItemContainerGO == null) return;
        // Items stand 175 units apart, the width of 150 plus the padding of 25.
        float step = REWARD_ITEM_WIDTH + REWARD_ITEM_PADDING;
        for (int i = 0; i < RewardETs.Count; i++)
        {
            var g = RewardETs[i];
            var item = GenericRewardItem.Build(RewardItemContainerGO);
            item.gameObject.Transform.LocalPosition = new Vector3(i * step, 0, -5);
            item.gameObject.SetLayerRecursively(RewardItemContainerGO.Layer);
            item.setup(g.EntityTemplateId, g.Quantity, g.GrantType);
            RewardItems.Add(item.gameObject);
        }
        // Shifts the container left by half the row's span to centre it. Three items at 0, 175 and
        // 350 need a shift of -175, which puts them at -175, 0 and 175; a single item needs none.
        RewardItemContainerGO.Transform.LocalPosition = new Vector3((RewardETs.Count - 1) * -0.5f * step, 34, -1);
    }

    // The template's name in the sheet its kind is named in: a resource from "Resources", a hero from "Cards".
    private static string FriendlyName(GameObject? template, string? fallback)
    {
        // The template's text key comes first, then the grant's id, so an unknown template still
        // gives something to look up or print.
        string key = template?.GetComponent<KethruneGameObjectComponent>()?.LocId ?? fallback ?? "";
        // The order matters: the first sheet holding the key wins, and the general sheet is the
        // last resort.
        foreach (var sheet in new[] { "Resources", LangConstants.CARDS_SHEET, "Gear", LangConstants.GENERAL_SHEET })
            if (QZ.HasKey(key, sheet)) return QZ.Loc(key, sheet);
        // A hero without a name of its own is called by its class, as its card is.
        return template?.GetComponent<StatisticsComponent>() is { } stats ? stats.ClassFriendlyName : key;
    }

    private static void SetText(GameObject? go, string text)
    {
        if (go?.GetComponent<TextMesh>() is { } t) t.Text = text;
    }

    public void OnOkayClicked()
    {
        // Closing comes first, so the receiver of the message can open another popup without this
        // one still in the way.
        Close();
        // The target may have been destroyed while the popup was open, hence the check. With no
        // target or an empty message name, OK only closes.
        if (MessageTarget is { IsAlive: true } target && OkClickMessageName.Length > 0) Messages.Send(target, OkClickMessageName);
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public override void Show() { }

    public override void CleanUp() => gameObject.Destroy();

    public static GenericRewardPopup Build(GameContext game, GameObject? parent)
    {
        // The frame gets an empty title because the popup makes its own title label, filled later
        // from its field.
        var (root, popup, close) = DialogFrame.Build(new GenericRewardPopup(game), NAME, parent, Width, Height, "", "TitleFrame");
        popup.CloseButtonGO = close;
        var title = WidgetArt.Label(root, "Title", new Vector3(0, Height / 2 - 44, -2), 36, bold: true);
        title.Color = new Color(1f, 0.86f, 0.45f);
        popup.TitleTextGO = title.gameObject;
        var context = WidgetArt.Label(root, "Context", new Vector3(0, Height / 2 - 96, -2), 24);
        context.Color = new Color(0.93f, 0.9f, 0.84f);
        popup.ContextTextGO = context.gameObject;
        var items = WidgetArt.Label(root, "ItemText", new Vector3(0, -Height / 2 + 130, -2), 20);
        items.Color = new Color(0.93f, 0.9f, 0.84f);
        // The names wrap within 740 units, and two lines at most are shown.
        items.WrapWidth = Width - 80;
        items.MaxLines = 2;
        popup.ItemTextGO = items.gameObject;
        popup.RewardItemContainerGO = root.AddChild("RewardItemContainer");
        // The click is sent to the root by method name, and the popup component there handles it;
        // nameof keeps the two in step when the method is renamed.
        popup.OKButtonGo = UIFactory.Button(root, "OKButton", new Vector3(0, -Height / 2 + 62, -3), 220, 64, "button_green", root,
            nameof(OnOkayClicked), "Achievements:|reward_ok", 28).gameObject;
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
