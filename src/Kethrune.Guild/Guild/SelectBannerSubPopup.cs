/*
 * Builds a popup grid of guild banners and hands the tapped one back to the guild management
 * popup. Open makes the dialog, links the parent popup and fills the grid through SetupDisplay;
 * each GuildBannerButton keeps its banner's name and a link to the picker. A tap runs
 * OnBannerClicked, which calls the picker's UpdateBanner, and that passes the name to the parent
 * and closes the picker.
 */
using Kethrune.Rules;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>Every guild banner in a grid of seven by four; a tap chooses it for the guild being founded.</summary>
public sealed class SelectBannerSubPopup : PopupBehavior
{
    public const string NAME = "SelectBannerSubPopup";
    public const float COL_WIDTH = 100, ROW_HEIGHT = 100;
    public const int NUM_COLS = 7, NUM_ROWS = 4;

    public GuildManagementTabPopup? LinkedGCP;
    public GameObject? BannerIconRoot;
    public IReadOnlyList<string> PossibleBanners = GuildRoles.Banners;
    public readonly List<GuildBannerButton> Buttons = new();

    public override string PopupName => NAME;

    public static SelectBannerSubPopup Open(GuildManagementTabPopup parent)
    {
        var (root, popup, _) = DialogFrame.Build<SelectBannerSubPopup>(NAME, null, NUM_COLS * COL_WIDTH + 80, NUM_ROWS * ROW_HEIGHT + 150, "guild_choose_banner");
        popup.LinkedGCP = parent;
        popup.BannerIconRoot = root.AddChild("BannerIconRoot");
        popup.BannerIconRoot.Transform.LocalPosition = new Vector3(0, -30, -2);
        // Needs LinkedGCP and BannerIconRoot, so both are set first; the recursive layer change
        // follows it so that the new buttons are covered too.
        popup.SetupDisplay();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER + 1);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void SetupDisplay()
    {
        if (BannerIconRoot == null) return;
        // BannerIndex must be a valid index into GuildRoles.Banners; without a parent popup the
        // name is empty.
        string current = LinkedGCP != null ? GuildRoles.Banners[LinkedGCP.BannerIndex] : "";
        for (int i = 0; i < PossibleBanners.Count && i < NUM_COLS * NUM_ROWS; i++)
        {
            // Centres the grid on the root, filling rows from the top left. Index 9 is column 2 of
            // row 1: x = (2 - 3) * 100 = -100 and y = (1.5 - 1) * 100 = 50.
            var at = new Vector3((i % NUM_COLS - (NUM_COLS - 1) / 2f) * COL_WIDTH, ((NUM_ROWS - 1) / 2f - i / NUM_COLS) * ROW_HEIGHT, 0);
            Buttons.Add(GuildBannerButton.Create(BannerIconRoot, this, PossibleBanners[i], at, PossibleBanners[i] == current));
        }
    }

    public void UpdateBanner(string name)
    {
        LinkedGCP?.UpdateBanner(name);
        Close();
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}

/// <summary>One banner of the picker.</summary>
public sealed class GuildBannerButton : Behaviour
{
    public SelectBannerSubPopup? ParentPopup;
    public GameObject? HeraldIcon;
    public string BannerName = "";

    public static GuildBannerButton Create(GameObject parent, SelectBannerSubPopup popup, string banner, Vector3 at, bool current)
    {
        var button = UIFactory.Button(parent, "Banner_" + banner, at, 94, 94, current ? "frame_legendary" : "frame_common", parent, nameof(OnBannerClicked));
        var b = button.gameObject.AddComponent<GuildBannerButton>();
        // The click handler is found by name, and it lives on the component just added to the
        // button's own object, so the target moves there from the parent.
        button.targetObject = button.gameObject;
        b.ParentPopup = popup;
        b.BannerName = banner;
        b.HeraldIcon = button.gameObject.AddChild("HeraldIcon");
        b.HeraldIcon.Transform.LocalPosition = new Vector3(0, 0, -1);
        GuildManagementTabPopup.Banner(b.HeraldIcon, "Icon", banner, Vector3.Zero, 80);
        return b;
    }

    public void OnBannerClicked() => ParentPopup?.UpdateBanner(BannerName);
}
