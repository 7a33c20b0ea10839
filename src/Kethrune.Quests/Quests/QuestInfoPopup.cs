/*
 * Shows a fixed help page on how quests work. Open builds the dialog and passes it to the popup
 * manager; Build draws one row per entry of Lines and an OK button, and the button and the escape
 * key both lead to Close. The popup reads no player state.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Quests;

/// <summary>How quests work, opened above the tavern by its info button: nothing to do but read and close.</summary>
public sealed class QuestInfoPopup : PopupBehavior
{
    public const string NAME = "QuestInfoPopup";
    public const float Width = 720, Height = 520;
    /// <summary>The explanation's lines, each beside its own picture.</summary>
    public static readonly (string key, string icon)[] Lines =
    {
        ("quest_info_send", "mercenary"),
        ("quest_info_wait", "time_second"),
        ("quest_info_renown", "renown_runewood"),
        ("quest_info_extra", "prize_hero"),
    };

    public GameTextMesh? TitleText;

    public override string PopupName => NAME;

    public static QuestInfoPopup Open()
    {
        var popup = Build();
        popup.Setup();
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// Nothing to fill in, since Build has already written the texts.
    /// </summary>
    public void Setup() { }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    private static QuestInfoPopup Build()
    {
        var (root, popup, _) = DialogFrame.Build<QuestInfoPopup>(NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        UIFactory.SetText(popup.TitleText, QuestScreens.Loc("quest_info_title"));
        for (int i = 0; i < Lines.Length; i++)
        {
            // Rows start at y 130 and go down by 82, so the four stand at 130, 48, -34 and -116,
            // above the button at -204. A fifth row would fall at -198 and cover the button.
            float y = Height / 2 - 130 - i * 82;
            WidgetArt.Sprite(root, "LineIcon" + i, Lines[i].icon, new Vector3(-Width / 2 + 80, y, -2), 52, 52, WidgetArt.Icons);
            UIFactory.Text(root, "LineText" + i, new Vector3(40, y, -2), 21, "", Width - 200, 74, 3).text = QuestScreens.Loc(Lines[i].key);
            // The text was assigned directly and not through UIFactory.SetText, so the mesh is
            // committed here.
            root.Find("LineText" + i)!.GetComponent<GameTextMesh>()!.Commit();
        }
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -Height / 2 + 56, -3), 220, 64, "button_green", root, nameof(OnCloseClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QuestScreens.Loc("quest_done"));
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
