/*
 * Shows the developer operations as a paged grid of buttons under the signed-in account's details.
 * BuildLayout, registered as the template for LAYOUT, builds the objects and fills the grid from
 * the button file; Open checks the build, creates that layout, writes the account lines and hands
 * the popup to PopupManager. The buttons of all pages sit in one list, and LayoutPage shows the
 * slice that CurrentPage selects. HostState holds the popup on show for each host, set by Open and
 * cleared by Hide, through which the close button and the escape key both leave.
 */
using Kethrune.Player;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>
/// The developer settings: the signed-in account, then pages of 4 × 5 buttons, each running one operation of the
/// fixed list. Exists only in a developer build.
/// </summary>
public sealed class DevSettingsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DevSettingsPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "DevSettingsPopup";
    public const int BUTTON_ROWS = 4;
    public const int BUTTON_COLUMNS = 5;
    public const int PER_PAGE = BUTTON_ROWS * BUTTON_COLUMNS;

    public GameTextMesh? userIDText;
    public GameTextMesh? userScreennameText;
    public GameTextMesh? userEMAILText;
    public readonly List<GameObject> Buttons = new();
    public GameObject? PageUpBtn;
    public GameObject? PageDownBtn;
    /// <summary>
    /// Zero-based. PageDown and PageUp keep it between 0 and the last page that has a button.
    /// </summary>
    public int CurrentPage;

    public override string PopupName => "DevSettingsPopup";
    public override bool ShowHUD => false;

    /// <summary>The host's screen on show, if any.</summary>
    public static DevSettingsPopup? Showing(GameContext game) => game.State<HostState>().Instance;

    /// <summary>Opens the screen; null in a player build.</summary>
    public static DevSettingsPopup? Open(GameContext game)
    {
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            GameLog.error("The developer settings were asked for in a player build; refused", "Developer");
            return null;
        }
        var state = game.State<HostState>();
        // A popup still alive is returned as it stands, page and account lines included; one that
        // is no longer alive but still recorded is replaced.
        if (state.Instance != null && state.Instance.IsAlive) return state.Instance;
        var popup = CreateLayout<DevSettingsPopup>(LAYOUT);
        if (popup == null) return null;
        state.Instance = popup;
        var auth = popup.m_game.Authentication;
        UIFactory.SetText(popup.userIDText, "User ID: " + auth.PlatformUserId);
        UIFactory.SetText(popup.userScreennameText, "Screen name: " + auth.ScreenName);
        UIFactory.SetText(popup.userEMAILText, "E-mail: " + (popup.m_game.persistence?.getProperty("EMAIL_MAPPING") ?? ""));
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>One button per entry of the button file, each bound to its operation's own delegate.</summary>
    public void AddButtons(List<(string Title, DevSettingsOperation Operation)> entries)
    {
        foreach (var (title, op) in entries)
        {
            // The title without spaces, "!" and "." becomes the object's name: "Notif In 5s" gives
            // "NotifIn5s".
            string name = title.Replace(" ", "").Replace("!", "").Replace(".", "");
            var button = DeveloperButtons.Make<DevSettingsButton>(gameObject, name, Vector3.Zero, 140, 64, "button_blue", title, 17);
            button.Operation = op;
            Buttons.Add(button.gameObject);
        }
        // The buttons are made at the zero vector, so they need this pass to get their places.
        LayoutPage();
    }

    /// <summary>Shows the buttons of the current page at their grid places and hides the others.</summary>
    public void LayoutPage()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            // k is the button's place within the current page, negative for buttons of earlier
            // pages. On page 1, button 27 gets k = 7: column 2, row 1, so x = 2 * 165 - 330 = 0
            // and y = 5 - 1 * 85 = -80.
            int k = i - PER_PAGE * CurrentPage;
            bool shown = k is >= 0 and < PER_PAGE;
            Buttons[i].SetActive(shown);
            if (shown) Buttons[i].Transform.LocalPosition = new Vector3(k % BUTTON_COLUMNS * 165 - 330, 5 - k / BUTTON_COLUMNS * 85, -2);
        }
        // Next shows only if a button lies beyond this page: with 40 buttons, page 1 tests 40 < 40
        // and hides it, so paging never reaches an empty page.
        PageDownBtn?.SetActive(PER_PAGE * (CurrentPage + 1) < Buttons.Count);
        PageUpBtn?.SetActive(CurrentPage >= 1);
    }

    public void PageDown()
    {
        if (PER_PAGE * (CurrentPage + 1) < Buttons.Count) CurrentPage++;
        LayoutPage();
    }

    public void PageUp()
    {
        if (CurrentPage >= 1) CurrentPage--;
        LayoutPage();
    }

    public void OnCloseClicked() => Hide(true);

    public override void HandleEscapeIntent() => Hide(true);

    public void Hide(bool hudOn)
    {
        m_game.Get<IHud>().SetEnabled(hudOn);
        var state = m_game.State<HostState>();
        // Clears the record only if it still names this popup, so hiding an older one cannot drop
        // a newer one.
        if (state.Instance == this) state.Instance = null;
        Close();
    }

    /// <summary>The layout: a dim, the panel, the account lines, the page and close buttons.</summary>
    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new DevSettingsPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 980, 600, new Vector3(0, -20, -1));
        UIFactory.Text(root, "Title", new Vector3(0, 240, -2), 30, "", 700, 44, 1, bold: true).text = "Developer Settings";
        popup.userIDText = UIFactory.Text(root, "UserId", new Vector3(0, 192, -2), 20, "", 860, 28);
        popup.userScreennameText = UIFactory.Text(root, "ScreenName", new Vector3(0, 164, -2), 20, "", 860, 28);
        popup.userEMAILText = UIFactory.Text(root, "Email", new Vector3(0, 136, -2), 20, "", 860, 28);
        UIFactory.SetText(popup.userIDText, "User ID:");
        UIFactory.SetText(popup.userScreennameText, "Screen name:");
        UIFactory.SetText(popup.userEMAILText, "E-mail:");
        var up = UIFactory.Button(root, "PageUpButton", new Vector3(-440, -296, -3), 80, 48, "button_green", root, nameof(PageUp), "", 20);
        UIFactory.SetText(UIFactory.LabelOf(up.gameObject), "Prev");
        var down = UIFactory.Button(root, "PageDownButton", new Vector3(440, -296, -3), 80, 48, "button_green", root, nameof(PageDown), "", 20);
        UIFactory.SetText(UIFactory.LabelOf(down.gameObject), "Next");
        // Both page buttons must be set before AddButtons, whose layout pass switches them on or
        // off; while null they would be skipped and stay as built.
        popup.PageUpBtn = up.gameObject;
        popup.PageDownBtn = down.gameObject;
        PopupLayouts.CloseButton(root, new Vector3(454, 244, -3), nameof(OnCloseClicked));
        popup.AddButtons(DevSettingsConfig.Read());
        return root;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public DevSettingsPopup? Instance;
    }

}
